using OpenCvSharp;

namespace Uwolnij.Vision;

/// <summary>Blur kernels a handheld camera puts on a picture: a streak along the motion and a disc out of focus.</summary>
static class BlurViews
{
    /// <summary>A line of <paramref name="length"/> pixels at <paramref name="degrees"/> from the x axis, summing to one.</summary>
    public static Mat Streak(double length, double degrees)
    {
        int size = (int)Math.Ceiling(length) | 1;
        var k = new Mat(size, size, MatType.CV_32FC1, Scalar.All(0));
        double c = Math.Cos(degrees * Math.PI / 180), s = Math.Sin(degrees * Math.PI / 180), mid = (size - 1) / 2.0;
        int steps = 4 * size;
        for (int i = 0; i <= steps; i++)
        {
            double u = (i / (double)steps - 0.5) * (length - 1);
            int x = (int)Math.Round(mid + u * c), y = (int)Math.Round(mid + u * s);
            if (x >= 0 && y >= 0 && x < size && y < size) k.Set(y, x, k.At<float>(y, x) + 1);
        }
        Cv2.Normalize(k, k, 1, 0, NormTypes.L1);
        return k;
    }

    /// <summary>A filled disc of the given radius in pixels, summing to one.</summary>
    public static Mat Disc(double radius)
    {
        int r = (int)Math.Ceiling(radius), size = 2 * r + 1;
        var k = new Mat(size, size, MatType.CV_32FC1, Scalar.All(0));
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                double d = Math.Sqrt((x - r) * (x - r) + (y - r) * (y - r));
                k.Set(y, x, (float)Math.Clamp(radius + 0.5 - d, 0, 1));
            }
        Cv2.Normalize(k, k, 1, 0, NormTypes.L1);
        return k;
    }

    /// <summary>The kernels to learn a small view under: streaks in <paramref name="directions"/> directions, then a disc.</summary>
    public static List<Mat> Kernels(double streak, int directions, double disc)
    {
        var list = new List<Mat>();
        if (streak > 1)
            for (int i = 0; i < directions; i++) list.Add(Streak(streak, 180.0 * i / directions));
        if (disc > 0.5) list.Add(Disc(disc));
        return list;
    }
}
