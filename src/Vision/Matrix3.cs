namespace Uwolnij.Vision;

/// <summary>3 × 3 matrices as plain arrays (camera matrices, homographies).</summary>
public static class Matrix3
{
    public static double[,] Mul(double[,] x, double[,] y)
    {
        var z = new double[3, 3];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
                for (int n = 0; n < 3; n++)
                    z[i, j] += x[i, n] * y[n, j];
        return z;
    }
}
