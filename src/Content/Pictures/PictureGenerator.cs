/*
 * Paints a picture row by row on several threads. Generate picks a painter by theme; the painter
 * does its random draws and shared tables once and returns a delegate that paints one row. The
 * delegates run in parallel, so they only read the shared noise, palette and tables, and write
 * only their own row's pixels. Col works in floats that may pass 1, and PixelImage.Set clamps them
 * on storing.
 */
namespace Content.Pictures;

/// <summary>
/// Paints the puzzle pictures. Every picture is a pure function of its theme, size and seed, and is
/// busy everywhere (gradients, noise, outlines, many colours) so that pieces can be told apart.
/// </summary>
public static class PictureGenerator
{
    public static PixelImage Generate(PictureTheme theme, int width, int height, int seed)
    {
        var image = new PixelImage(width, height);
        var noise = new Noise(seed);
        var palette = Palette.From(seed);
        // The painter call finishes its random draws before the parallel loop starts, so their
        // order can't depend on thread scheduling. A theme without its own arm is painted as a
        // garden.
        Action<int> row = theme switch
        {
            PictureTheme.Landscape => LandscapePainter(image, noise, palette),
            PictureTheme.Mosaic => MosaicPainter(image, noise, palette, seed),
            _ => GardenPainter(image, noise, palette, seed),
        };
        Parallel.For(0, height, row);
        return image;
    }

    private static Action<int> LandscapePainter(PixelImage img, Noise noise, Palette pal)
    {
        // The mountain ridges and the pine line depend on the column only: work them out once.
        var ridges = new float[3, img.Width];
        var pines = new float[img.Width];
        const float horizon = 0.32f;
        for (int x = 0; x < img.Width; x++)
        {
            float u = x / (float)img.Width;
            for (int layer = 0; layer < 3; layer++)
            {
                ridges[layer, x] = horizon + 0.05f + (0.28f * (1f - (layer * 0.33f)) * noise.Fractal((u * (2.5f + layer)) + (layer * 17.3f), layer * 3.1f, 6));
            }

            // The middle factor is a tent, 0 at the borders of 60 equal strips and 1 halfway
            // between: u * 60 = 12.5 is a treetop, while 12.0 falls back to the horizon. Noise
            // varies the tree heights.
            pines[x] = horizon + (0.06f * noise.Value(u * 60f, 0.5f)) * (1f - (MathF.Abs(((u * 60f) % 1f) - 0.5f) * 2f)) * 2.2f;
        }

        return y => LandscapeRow(img, y, noise, pal, ridges, pines);
    }

    private static void LandscapeRow(PixelImage img, int y, Noise noise, Palette pal, float[,] ridges, float[] pines)
    {
        float w = img.Width;
        float h = img.Height;
        float v = 1f - (y / h); // 1 at the top
        float sunX = 0.72f;
        float sunY = 0.78f;
        // Must equal the horizon in LandscapePainter, whose ridge and pine heights are built up
        // from it.
        float horizon = 0.32f;
        for (int x = 0; x < img.Width; x++)
        {
            float u = x / w;
            Col c;
            if (v > horizon)
            {
                // Sky: vertical gradient, sun glow, drifting clouds.
                float t = (v - horizon) / (1f - horizon);
                c = Col.Lerp(pal.SkyLow, pal.SkyHigh, t);
                // Scaling by the aspect ratio measures both axes in image heights, which keeps the
                // sun round.
                float dx = (u - sunX) * (w / h);
                float dy = v - sunY;
                float d = MathF.Sqrt((dx * dx) + (dy * dy));
                c = Col.Lerp(c, pal.Sun, MathF.Max(0f, 1f - (d / 0.35f)) * 0.55f);
                if (d < 0.07f)
                {
                    c = pal.Sun;
                }

                float cloud = noise.Fractal(u * 6f, v * 14f);
                // Clouds show only where noise passes 0.55, and the factor t thins them to nothing
                // at the horizon.
                c = Col.Lerp(c, new Col(1f, 1f, 1f), MathF.Max(0f, (cloud - 0.55f) * 2.2f) * t);

                // Three mountain ranges, far to near.
                for (int layer = 0; layer < 3; layer++)
                {
                    float ridge = ridges[layer, x];
                    // Going far to near lets each range cover the one behind. The colour runs from
                    // Mountain to Near as layer / 2 goes 0, 0.5, 1.
                    if (v < ridge)
                    {
                        var mountain = Col.Lerp(pal.Mountain, pal.Near, layer / 2f);
                        float shade = noise.Fractal((u * 40f) + layer, v * 40f, 3);
                        c = mountain * (0.75f + (0.35f * shade));
                        if (layer == 0 && v > ridge - 0.02f)
                        {
                            c = Col.Lerp(c, new Col(1f, 1f, 1f), 0.7f); // snow caps
                        }
                    }
                }

                // Pines along the shore.
                float pine = pines[x];
                if (v < pine)
                {
                    c = pal.Near * 0.55f;
                }
            }
            else
            {
                // Lake: mirrored sky, rippled, darker with depth.
                float t = v / horizon;
                float ripple = noise.Fractal(u * 30f, v * 120f, 3);
                // Here t is 1 at the shore and near 0 at the bottom. The mirror reaches at most
                // 0.32 + 0.32 * 0.8 = 0.576, so the water reflects just the lower 38% of the sky
                // gradient, without sun, clouds or mountains.
                float mirrorV = horizon + (horizon - v) * 0.8f;
                var sky = Col.Lerp(pal.SkyLow, pal.SkyHigh, (mirrorV - horizon) / (1f - horizon));
                c = Col.Lerp(pal.Water, sky, 0.45f * t) * (0.8f + (0.35f * ripple));
                float dx = u - sunX;
                // The sun's glitter widens towards the viewer, from a half-width of 0.008 at the
                // shore to almost 0.048 at the bottom, and the ripple test breaks it up.
                if (MathF.Abs(dx) < 0.04f * (1.2f - t) && ripple > 0.45f)
                {
                    c = Col.Lerp(c, pal.Sun, 0.6f);
                }

                // Darker shallows towards the viewer, with a few lily pads.
                c *= 0.75f + (0.25f * t);
                float pad = noise.Value(u * 22f, v * 60f);
                if (t < 0.6f && pad > 0.82f)
                {
                    c = pal.Near * (0.8f + (0.6f * (pad - 0.82f)));
                }
            }

            img.Set(x, y, c.R, c.G, c.B);
        }
    }

    private static Action<int> MosaicPainter(PixelImage img, Noise noise, Palette pal, int seed)
    {
        // Jittered grid of cell centres: a stained-glass window with a rose in the middle.
        int cellsX = 14;
        // The row count follows the picture's shape to keep cells about square: 1600 by 1200 gives
        // 10.5, cut to 10. Very wide pictures still get 4 rows.
        int cellsY = Math.Max(4, (int)(cellsX * img.Height / (float)img.Width));
        var rng = new Random(seed);
        var centres = new (float X, float Y, Col C)[cellsX * cellsY];
        for (int j = 0; j < cellsY; j++)
        {
            for (int i = 0; i < cellsX; i++)
            {
                var col = pal.Cells[rng.Next(pal.Cells.Length)] * (0.7f + (0.45f * (float)rng.NextDouble()));
                // A centre stays between 0.15 and 0.85 of its own cell, which the neighbour search
                // below relies on. Reordering the draws for colour, brightness, x and y would
                // change the picture a seed gives.
                centres[(j * cellsX) + i] = ((i + 0.15f + (0.7f * (float)rng.NextDouble())) / cellsX, (j + 0.15f + (0.7f * (float)rng.NextDouble())) / cellsY, col);
            }
        }

        return y =>
        {
            float v = y / (float)img.Height;
            float aspect = img.Width / (float)img.Height;
            for (int x = 0; x < img.Width; x++)
            {
                float u = x / (float)img.Width;
                int ci = Math.Clamp((int)(u * cellsX), 0, cellsX - 1);
                int cj = Math.Clamp((int)(v * cellsY), 0, cellsY - 1);
                float best = float.MaxValue;
                float second = float.MaxValue;
                Col c = default;
                // Two cells each way are enough to find the nearest centre when cells are about
                // square: the pixel's own cell has one within 0.85 cells on each axis, while a
                // centre three cells away is at least 2.15 off.
                for (int j = Math.Max(0, cj - 2); j <= Math.Min(cellsY - 1, cj + 2); j++)
                {
                    for (int i = Math.Max(0, ci - 2); i <= Math.Min(cellsX - 1, ci + 2); i++)
                    {
                        var p = centres[(j * cellsX) + i];
                        float dx = (u - p.X) * aspect;
                        float dy = v - p.Y;
                        float d = (dx * dx) + (dy * dy);
                        if (d < best)
                        {
                            second = best;
                            best = d;
                            c = p.C;
                        }
                        else if (d < second)
                        {
                            second = d;
                        }
                    }
                }

                // This is 0 where two panes meet and grows away from the border, so the 0.006
                // limit below draws a line of about that share of the image height.
                float edge = MathF.Sqrt(second) - MathF.Sqrt(best);
                float grain = noise.Fractal(u * 90f, v * 90f, 3);
                c *= 0.8f + (0.4f * grain);

                // Rose window: rings and petals around the centre.
                float rx = (u - 0.5f) * aspect;
                float ry = v - 0.5f;
                float r = MathF.Sqrt((rx * rx) + (ry * ry));
                float a = MathF.Atan2(ry, rx);
                // The absolute cosine peaks 12 times a turn, so twelve petals reach out to 0.3 and
                // the notches between them fall back to 0.18.
                float petal = MathF.Abs(MathF.Cos(a * 6f));
                if (r < 0.3f * (0.6f + (0.4f * petal)))
                {
                    c = Col.Lerp(c, pal.Sun, 0.45f);
                }

                if (MathF.Abs(r - 0.33f) < 0.008f || MathF.Abs(r - 0.12f) < 0.006f)
                {
                    c = pal.Lead;
                }

                if (edge < 0.006f)
                {
                    c = pal.Lead; // lead lines between the panes
                }

                img.Set(x, y, c.R, c.G, c.B);
            }
        };
    }

    private static Action<int> GardenPainter(PixelImage img, Noise noise, Palette pal, int seed)
    {
        var rng = new Random(seed * 7919);
        int count = 26;
        var flowers = new (float X, float Y, float R, int Petals, Col C, float Turn)[count];
        for (int i = 0; i < count; i++)
        {
            // Y is counted from the bottom, 0.08 to 0.92; the radius runs from 0.035 to 0.105 of
            // the image height, and 5 + Next(5) gives 5 to 9 petals.
            flowers[i] = ((float)rng.NextDouble(), (float)(0.08 + (0.84 * rng.NextDouble())), (float)(0.035 + (0.07 * rng.NextDouble())),
                5 + rng.Next(5), pal.Cells[rng.Next(pal.Cells.Length)], (float)(rng.NextDouble() * Math.PI));
        }

        return y =>
        {
            float v = 1f - (y / (float)img.Height);
            float aspect = img.Width / (float)img.Height;
            for (int x = 0; x < img.Width; x++)
            {
                float u = x / (float)img.Width;
                float grass = noise.Fractal(u * 50f, v * 8f, 4);
                var c = Col.Lerp(pal.Near * 0.6f, pal.Near * 1.2f, grass) * (0.7f + (0.4f * v));
                // Blades of grass: thin bright streaks.
                if (noise.Value(u * 400f, v * 6f) > 0.8f)
                {
                    c *= 1.25f;
                }

                // Array order is stacking order: a later flower paints over an earlier one.
                foreach (var f in flowers)
                {
                    float dx = (u - f.X) * aspect;
                    float dy = v - f.Y;
                    float r = MathF.Sqrt((dx * dx) + (dy * dy));
                    if (r > f.R * 1.05f)
                    {
                        continue;
                    }

                    float a = MathF.Atan2(dy, dx) + f.Turn;
                    // Halving the angle makes the absolute cosine peak once per petal: with 5
                    // petals, every 72 degrees. Taking the absolute value also hides Atan2's jump
                    // from pi to -pi when the count is odd.
                    float edge = f.R * (0.55f + (0.45f * MathF.Abs(MathF.Cos(a * f.Petals * 0.5f))));
                    if (r < f.R * 0.25f)
                    {
                        c = Col.Lerp(pal.Sun, pal.Lead, r / (f.R * 0.25f) * 0.6f);
                    }
                    else if (r < edge)
                    {
                        c = f.C * (1.15f - (0.5f * (r / edge)));
                    }
                    else if (r < edge + 0.003f)
                    {
                        c = f.C * 0.35f;
                    }
                }

                img.Set(x, y, c.R, c.G, c.B);
            }
        };
    }

    private readonly record struct Col(float R, float G, float B)
    {
        public static Col Lerp(Col a, Col b, float t)
        {
            t = Math.Clamp(t, 0f, 1f);
            return new Col(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t));
        }

        public static Col operator *(Col a, float k) => new(a.R * k, a.G * k, a.B * k);

        public static Col FromHsv(float h, float s, float v)
        {
            // The hue wraps into one turn, so callers can add offsets freely: 1.2 becomes 0.2,
            // then 1.2 of six sectors, giving sector 1 and f = 0.2. The switch's default arm is
            // sector 5.
            h = ((h % 1f) + 1f) % 1f * 6f;
            int i = (int)h;
            float f = h - i;
            float p = v * (1 - s);
            float q = v * (1 - (s * f));
            float t = v * (1 - (s * (1 - f)));
            return i switch
            {
                0 => new Col(v, t, p),
                1 => new Col(q, v, p),
                2 => new Col(p, v, t),
                3 => new Col(p, q, v),
                4 => new Col(t, p, v),
                _ => new Col(v, p, q),
            };
        }
    }

    private sealed record Palette(Col SkyLow, Col SkyHigh, Col Sun, Col Mountain, Col Near, Col Water, Col Lead, Col[] Cells)
    {
        public static Palette From(int seed)
        {
            // One hue from the seed drives the scheme; the other colours are fixed offsets from
            // it, except Sun and Lead, which don't depend on the seed.
            float hue = new Noise(seed).Hash(3, 7);
            var cells = new Col[9];
            for (int i = 0; i < cells.Length; i++)
            {
                // Nine hues 40 degrees apart; saturation alternates 0.65 and 0.95 while brightness
                // cycles 0.75, 0.85, 0.95, so neighbours differ in more than hue.
                cells[i] = Col.FromHsv(hue + (i / (float)cells.Length), 0.65f + (0.3f * (i % 2)), 0.75f + (0.2f * (i % 3) / 2f));
            }

            return new Palette(
                Col.FromHsv(hue + 0.08f, 0.45f, 1f),
                Col.FromHsv(hue + 0.6f, 0.7f, 0.75f),
                Col.FromHsv(0.13f, 0.6f, 1f),
                Col.FromHsv(hue + 0.7f, 0.35f, 0.55f),
                Col.FromHsv(hue + 0.3f, 0.6f, 0.5f),
                Col.FromHsv(hue + 0.55f, 0.6f, 0.45f),
                new Col(0.12f, 0.1f, 0.1f),
                cells);
        }
    }
}
