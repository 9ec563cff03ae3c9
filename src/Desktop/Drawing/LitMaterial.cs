using RL = Raylib_cs;

namespace Uwolnij.Desktop.Drawing;

/// <summary>The set-up both 3D renderers give their lit shader: the model and normal matrices bound, a default material around it.</summary>
static class LitMaterial
{
    public static RL.Material Load(string vertex, string fragment, out RL.Shader shader)
    {
        shader = LoadShader(vertex, fragment);
        var material = RL.Raylib.LoadMaterialDefault();
        material.Shader = shader;
        return material;
    }

    /// <summary>The shader alone, with its model and normal matrices bound.</summary>
    public static RL.Shader LoadShader(string vertex, string fragment)
    {
        var shader = RL.Raylib.LoadShaderFromMemory(vertex, fragment);
        unsafe
        {
            shader.Locs[(int)RL.ShaderLocationIndex.MatrixModel] = RL.Raylib.GetShaderLocation(shader, "matModel");
            shader.Locs[(int)RL.ShaderLocationIndex.MatrixNormal] = RL.Raylib.GetShaderLocation(shader, "matNormal");
        }
        return shader;
    }
}
