using System.Numerics;
using RL = Raylib_cs;

namespace Uwolnij.Desktop.Drawing;

/// <summary>
/// Meshes drawn one after another with one shader bound for all of them. Raylib's DrawMesh binds
/// the shader and the material's textures for every mesh and unbinds them after it, and setting a
/// uniform through raylib binds the shader again; each bind makes a software renderer check its
/// state anew. The matrices are those DrawMesh would set (model, normal, model-view-projection).
/// </summary>
unsafe struct MeshRun
{
    RL.Shader _shader;
    readonly Matrix4x4 _viewProjection;
    uint _texture;

    /// <summary>Binds <paramref name="shader"/> for the meshes that follow; the batch drawn so far is flushed first.</summary>
    public MeshRun(RL.Shader shader)
    {
        RL.Rlgl.DrawRenderBatchActive();
        _shader = shader;
        _viewProjection = RL.Raymath.MatrixMultiply(RL.Rlgl.GetMatrixModelview(), RL.Rlgl.GetMatrixProjection());
        _texture = 0;
        RL.Rlgl.EnableShader(shader.Id);
        int slot = 0;
        int sampler = shader.Locs[(int)RL.ShaderLocationIndex.MapAlbedo];
        if (sampler >= 0) RL.Rlgl.SetUniform(sampler, &slot, (int)RL.ShaderUniformDataType.Int, 1);
        RL.Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>The shader the meshes after this are drawn with (bound only when it changes).</summary>
    public void Use(RL.Shader shader)
    {
        if (shader.Id == _shader.Id) return;
        _shader = shader;
        RL.Rlgl.EnableShader(shader.Id);
    }

    public readonly uint ShaderId => _shader.Id;

    public readonly void Set(int location, Vector3 v)
    {
        if (location >= 0) RL.Rlgl.SetUniform(location, &v, (int)RL.ShaderUniformDataType.Vec3, 1);
    }

    public readonly void Set(int location, float v)
    {
        if (location >= 0) RL.Rlgl.SetUniform(location, &v, (int)RL.ShaderUniformDataType.Float, 1);
    }

    public readonly void Set(int location, int v)
    {
        if (location >= 0) RL.Rlgl.SetUniform(location, &v, (int)RL.ShaderUniformDataType.Int, 1);
    }

    /// <summary>Draws <paramref name="mesh"/> as DrawMesh would with this colour and texture; <paramref name="transform"/> in raylib's order.</summary>
    public void Draw(RL.Mesh mesh, RL.Color colour, uint texture, Matrix4x4 transform)
    {
        var locs = _shader.Locs;
        int diffuse = locs[(int)RL.ShaderLocationIndex.ColorDiffuse];
        if (diffuse >= 0)
        {
            var c = new Vector4(colour.R / 255f, colour.G / 255f, colour.B / 255f, colour.A / 255f);
            RL.Rlgl.SetUniform(diffuse, &c, (int)RL.ShaderUniformDataType.Vec4, 1);
        }
        int mvp = locs[(int)RL.ShaderLocationIndex.MatrixMvp], model = locs[(int)RL.ShaderLocationIndex.MatrixModel], normal = locs[(int)RL.ShaderLocationIndex.MatrixNormal];
        if (mvp >= 0) RL.Rlgl.SetUniformMatrix(mvp, RL.Raymath.MatrixMultiply(transform, _viewProjection));
        if (model >= 0) RL.Rlgl.SetUniformMatrix(model, transform);
        if (normal >= 0) RL.Rlgl.SetUniformMatrix(normal, RL.Raymath.MatrixTranspose(RL.Raymath.MatrixInvert(transform)));
        if (texture != _texture)
        {
            RL.Rlgl.EnableTexture(texture);
            _texture = texture;
        }
        RL.Rlgl.EnableVertexArray(mesh.VaoId);
        if (mesh.Indices != null) RL.Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
        else RL.Rlgl.DrawVertexArray(0, mesh.VertexCount);
    }

    /// <summary>Unbinds what the run bound, for raylib's own drawing after it.</summary>
    public readonly void End()
    {
        RL.Rlgl.DisableVertexArray();
        RL.Rlgl.DisableTexture();
        RL.Rlgl.DisableShader();
    }
}
