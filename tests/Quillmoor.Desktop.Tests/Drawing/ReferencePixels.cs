namespace Quillmoor.Desktop.Tests.Drawing;

/// <summary>
/// The window's first way of preparing a picture's pixels (premultiply, then shrink by area), kept
/// here as the plain reference the window's one-pass preparation is checked against.
/// </summary>
internal static class ReferencePixels
{
    /// <summary>
    /// The picture resampled to <paramref name="newWidth"/> x <paramref name="newHeight"/>, each new
    /// pixel the average of the area of old pixels it covers (parts of pixels weighed by how much of
    /// them it covers), so a thin line keeps its weight instead of falling between samples.
    /// </summary>
    internal static byte[] Shrink(byte[] rgba, int width, int height, int newWidth, int newHeight)
    {
        float[]? scratch = null;
        return Shrink(rgba, width, height, newWidth, newHeight, ref scratch);
    }

    /// <param name="scratch">Working space of two rows, kept by the caller for the next picture (grown when too small).</param>
    internal static byte[] Shrink(byte[] rgba, int width, int height, int newWidth, int newHeight, ref float[]? scratch)
    {
        if (newWidth >= width && newHeight >= height) return rgba;
        newWidth = Math.Clamp(newWidth, 1, width);
        newHeight = Math.Clamp(newHeight, 1, height);
        int rowLength = newWidth * 4;
        if (scratch is null || scratch.Length < 2 * rowLength) scratch = new float[2 * rowLength];
        var across = scratch.AsSpan(0, rowLength);
        var sum = scratch.AsSpan(rowLength, rowLength);
        var result = new byte[newWidth * newHeight * 4];
        float sx = width / (float)newWidth, sy = height / (float)newHeight;
        for (int y = 0; y < newHeight; y++)
        {
            sum.Clear();
            float top = y * sy, bottom = top + sy;
            for (int r = (int)top; r < Math.Min(height, (int)MathF.Ceiling(bottom)); r++)
            {
                float rowWeight = (MathF.Min(bottom, r + 1) - MathF.Max(top, r)) / sy;
                if (rowWeight <= 0f) continue;
                // One row of the picture narrowed, then weighed into the new row.
                across.Clear();
                for (int x = 0; x < newWidth; x++)
                {
                    float from = x * sx, to = from + sx;
                    for (int c = (int)from; c < Math.Min(width, (int)MathF.Ceiling(to)); c++)
                    {
                        float weight = (MathF.Min(to, c + 1) - MathF.Max(from, c)) / sx;
                        if (weight <= 0f) continue;
                        int src = (r * width + c) * 4, dst = x * 4;
                        across[dst] += rgba[src] * weight;
                        across[dst + 1] += rgba[src + 1] * weight;
                        across[dst + 2] += rgba[src + 2] * weight;
                        across[dst + 3] += rgba[src + 3] * weight;
                    }
                }
                for (int i = 0; i < rowLength; i++) sum[i] += across[i] * rowWeight;
            }
            int o = y * rowLength;
            for (int i = 0; i < rowLength; i++) result[o + i] = (byte)Math.Clamp((int)(sum[i] + 0.5f), 0, 255);
        }
        return result;
    }

    internal static byte[] Premultiply(byte[] rgba)
    {
        var result = new byte[rgba.Length];
        for (int i = 0; i < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            result[i] = (byte)((rgba[i] * a + 127) / 255);
            result[i + 1] = (byte)((rgba[i + 1] * a + 127) / 255);
            result[i + 2] = (byte)((rgba[i + 2] * a + 127) / 255);
            result[i + 3] = (byte)a;
        }
        return result;
    }
}
