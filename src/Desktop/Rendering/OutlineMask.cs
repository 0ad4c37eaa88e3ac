namespace Desktop.Rendering;

/// <summary>
/// The silhouette of a picture grown by a distance: every mask pixel is the largest alpha within
/// (rx, ry) pixels of it, over a picture padded by the same amount on each side so the growth has
/// room. A box (van Herk / Gil-Werman) maximum costs about three comparisons a pixel whatever the
/// distance.
/// </summary>
internal static class OutlineMask
{
    /// <summary>
    /// Alpha of the source rectangle (sx, sy, sw, sh) of an RGBA picture of width
    /// <paramref name="stride"/>, grown by rx, ry; the result is (sw + 2rx) x (sh + 2ry).
    /// </summary>
    public static byte[] Grow(byte[] rgba, int stride, int sx, int sy, int sw, int sh, int rx, int ry)
    {
        int w = sw + (2 * rx), h = sh + (2 * ry);
        var alpha = new byte[w * h];
        for (int y = 0; y < sh; y++)
        {
            int src = (((sy + y) * stride) + sx) * 4;
            int dst = ((y + ry) * w) + rx;
            for (int x = 0; x < sw; x++)
            {
                alpha[dst + x] = rgba[src + (x * 4) + 3];
            }
        }

        var line = new byte[Math.Max(w, h)];
        var result = new byte[Math.Max(w, h)];

        // One pair of scratch rows for every line, not a pair a line.
        int most = Math.Max(w, h) + (2 * Math.Max(rx, ry)) + 1;
        var prefix = new byte[most];
        var suffix = new byte[most];
        if (rx > 0)
        {
            for (int y = 0; y < h; y++)
            {
                Array.Copy(alpha, y * w, line, 0, w);
                SlidingMax(line, w, rx, result, prefix, suffix);
                Array.Copy(result, 0, alpha, y * w, w);
            }
        }

        if (ry > 0)
        {
            for (int x = 0; x < w; x++)
            {
                for (int y = 0; y < h; y++)
                {
                    line[y] = alpha[(y * w) + x];
                }

                SlidingMax(line, h, ry, result, prefix, suffix);
                for (int y = 0; y < h; y++)
                {
                    alpha[(y * w) + x] = result[y];
                }
            }
        }

        return alpha;
    }

    /// <summary>result[i] = max(v[i - r] .. v[i + r]) over the first n values, outside counting as 0.</summary>
    private static void SlidingMax(byte[] v, int n, int r, byte[] result, byte[] prefix, byte[] suffix)
    {
        int k = (2 * r) + 1;

        // Work on the sequence shifted by r: window [i, i + k) of the padded sequence.
        int m = n + (2 * r);
        byte At(int j) => j >= r && j < r + n ? v[j - r] : (byte)0;
        for (int j = 0; j < m; j++)
        {
            prefix[j] = j % k == 0 ? At(j) : Math.Max(prefix[j - 1], At(j));
        }

        for (int j = m - 1; j >= 0; j--)
        {
            suffix[j] = (j % k == k - 1 || j == m - 1) ? At(j) : Math.Max(suffix[j + 1], At(j));
        }

        for (int i = 0; i < n; i++)
        {
            int end = i + k - 1;
            result[i] = end < m ? Math.Max(suffix[i], prefix[end]) : suffix[i];
        }
    }
}
