/*
 * Holds a picture as four doubles per pixel and composites colour fields onto it. Paint averages a
 * field over each pixel and lays the result over what is there, and Sample reads a finished canvas
 * between pixels, so one canvas can serve as the field of another. Colour stays premultiplied
 * until export, which either divides by alpha for RGBA bytes, with Bleed filling in the unpainted
 * pixels, or drops alpha for dithered RGB. Export works on copies, so painting can go on
 * afterwards.
 */
namespace Glimmerfall.AssetGen.Imaging;

/// <summary>A picture being painted: premultiplied colour in doubles, turned into 8-bit PNG at the end.</summary>
internal sealed class Canvas
{
    private readonly double[] data;

    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        data = new double[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>
    /// Pixels lie row by row as R, G, B, A. Callers must keep x and y in range, because an x equal
    /// to Width addresses the first pixel of the next row instead of failing.
    /// </summary>
    public Rgba this[int x, int y]
    {
        get
        {
            int i = (y * Width + x) * 4;
            return new Rgba(data[i], data[i + 1], data[i + 2], data[i + 3]);
        }
        set
        {
            int i = (y * Width + x) * 4;
            data[i] = value.R;
            data[i + 1] = value.G;
            data[i + 2] = value.B;
            data[i + 3] = value.A;
        }
    }

    /// <summary>Bilinear sample at pixel coordinates (pixel centres at .5); transparent outside.</summary>
    public Rgba Sample(double x, double y)
    {
        // Moving by half a pixel puts centres on whole numbers: x = 2.5 gives fx = 2 and reads
        // column 2 alone, while x = 3 gives 2.5 and mixes columns 2 and 3 equally.
        double fx = x - 0.5, fy = y - 0.5;
        // Floor, not a plain cast, keeps the weights in [0, 1) left of and above the picture: -0.3
        // must give -1 with weight 0.7, where a cast would give 0 with weight -0.3.
        int ix = (int)Math.Floor(fx), iy = (int)Math.Floor(fy);
        double tx = fx - ix, ty = fy - iy;
        Rgba top = Rgba.Lerp(At(ix, iy), At(ix + 1, iy), tx);
        Rgba bottom = Rgba.Lerp(At(ix, iy + 1), At(ix + 1, iy + 1), tx);
        return Rgba.Lerp(top, bottom, ty);
    }

    private Rgba At(int x, int y) => x < 0 || y < 0 || x >= Width || y >= Height ? Rgba.Transparent : this[x, y];

    /// <summary>
    /// Paints a colour field over the canvas, averaging <paramref name="samples"/> squared points per pixel
    /// so that edges come out anti-aliased. The field takes pixel coordinates (pixel centres at .5) and
    /// returns premultiplied colour; only pixels inside the given bounds are visited.
    /// </summary>
    public void Paint(Func<double, double, Rgba> field, int samples = 4, int x0 = 0, int y0 = 0, int x1 = -1, int y1 = -1)
    {
        // A negative end means the full width or height, whereas an end of 0 gives an empty range
        // and paints nothing. Clipping both ends here lets callers pass rectangles that hang over
        // the edge.
        x1 = x1 < 0 ? Width : Math.Min(x1, Width);
        y1 = y1 < 0 ? Height : Math.Min(y1, Height);
        x0 = Math.Max(0, x0);
        y0 = Math.Max(0, y0);
        double step = 1.0 / samples;
        double weight = 1.0 / (samples * samples);

        // Rows run in parallel without locks because each one writes only its own pixels. The
        // field is therefore called from several threads at once and must not change shared state.
        Parallel.For(y0, y1, y =>
        {
            for (int x = x0; x < x1; x++)
            {
                double r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < samples; sy++)
                {
                    // Points sit at the centres of a samples-by-samples grid: 4 gives offsets
                    // 0.125, 0.375, 0.625 and 0.875, and 1 gives just the pixel centre.
                    double py = y + (sy + 0.5) * step;
                    for (int sx = 0; sx < samples; sx++)
                    {
                        Rgba c = field(x + (sx + 0.5) * step, py);
                        r += c.R;
                        g += c.G;
                        b += c.B;
                        a += c.A;
                    }
                }

                // Premultiplied colours can be averaged channel by channel: if 4 of 16 points hit
                // an opaque shape and the rest are transparent, alpha is 0.25 and the colour is
                // scaled to match.
                var top = new Rgba(r * weight, g * weight, b * weight, a * weight);
                if (top.A > 0)
                {
                    this[x, y] = top.Over(this[x, y]);
                }
            }
        });
    }

    /// <summary>
    /// The 8-bit straight-alpha bytes. Fully transparent pixels take the colour of the nearest painted ones,
    /// so that a filtered, scaled sprite shows no dark fringe at its edges.
    /// </summary>
    public byte[] ToRgbaBytes()
    {
        int n = Width * Height;
        var colour = new double[n * 3];
        var known = new bool[n];
        for (int i = 0; i < n; i++)
        {
            double a = data[i * 4 + 3];
            // Dividing by a nearly zero alpha would give a meaningless colour, so such pixels stay
            // unknown and Bleed supplies their colour. Their alpha is still written from the
            // canvas.
            if (a > 1e-6)
            {
                for (int c = 0; c < 3; c++)
                {
                    colour[i * 3 + c] = Math.Clamp(data[i * 4 + c] / a, 0, 1);
                }

                known[i] = true;
            }
        }

        // Each pass spreads colour by one pixel, diagonals included, so eight passes reach eight
        // pixels out from the painted area.
        Bleed(colour, known, passes: 8);

        var bytes = new byte[n * 4];
        for (int i = 0; i < n; i++)
        {
            for (int c = 0; c < 3; c++)
            {
                bytes[i * 4 + c] = ToByte(colour[i * 3 + c]);
            }

            bytes[i * 4 + 3] = ToByte(data[i * 4 + 3]);
        }

        return bytes;
    }

    /// <summary>Opaque 8-bit RGB, with an ordered dither that hides the banding of slow gradients.</summary>
    public byte[] ToRgbBytesDithered()
    {
        var bytes = new byte[Width * Height * 3];
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                int i = y * Width + x;
                // The threshold runs from -0.492 to 0.492 over a repeating 8 by 8 cell. A level of
                // 100.25 then rounds up to 101 in 16 of the 64 positions and to 100 in the others,
                // which keeps the average.
                double threshold = (Bayer8[(y & 7) * 8 + (x & 7)] + 0.5) / 64.0 - 0.5;
                for (int c = 0; c < 3; c++)
                {
                    // Alpha is ignored and the premultiplied colour is written as it is, so a
                    // partly transparent pixel comes out as if laid over black.
                    double v = Math.Clamp(data[i * 4 + c], 0, 1) * 255.0 + threshold;
                    bytes[i * 3 + c] = (byte)Math.Clamp(Math.Round(v, MidpointRounding.ToEven), 0, 255);
                }
            }
        }

        return bytes;
    }

    public byte[] ToPng() => PngEncoder.Encode(Width, Height, 4, ToRgbaBytes());

    private static readonly int[] Bayer8 =
    [
        0, 32, 8, 40, 2, 34, 10, 42,
        48, 16, 56, 24, 50, 18, 58, 26,
        12, 44, 4, 36, 14, 46, 6, 38,
        60, 28, 52, 20, 62, 30, 54, 22,
        3, 35, 11, 43, 1, 33, 9, 41,
        51, 19, 59, 27, 49, 17, 57, 25,
        15, 47, 7, 39, 13, 45, 5, 37,
        63, 31, 55, 23, 61, 29, 53, 21,
    ];

    private static byte ToByte(double v) => (byte)Math.Clamp(Math.Round(v * 255.0, MidpointRounding.ToEven), 0, 255);

    private void Bleed(double[] colour, bool[] known, int passes)
    {
        int n = Width * Height;
        // Newly filled pixels are marked here and not in known, so they cannot feed their
        // neighbours within the same pass; otherwise colour would run right and down along the
        // scan order.
        var next = new bool[n];
        for (int pass = 0; pass < passes; pass++)
        {
            Array.Copy(known, next, n);
            bool changed = false;
            for (int y = 0; y < Height; y++)
            {
                for (int x = 0; x < Width; x++)
                {
                    int i = y * Width + x;
                    if (known[i])
                    {
                        continue;
                    }

                    double r = 0, g = 0, b = 0;
                    int count = 0;
                    for (int dy = -1; dy <= 1; dy++)
                    {
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int nx = x + dx, ny = y + dy;
                            if (nx < 0 || ny < 0 || nx >= Width || ny >= Height)
                            {
                                continue;
                            }

                            int j = ny * Width + nx;
                            if (known[j])
                            {
                                r += colour[j * 3];
                                g += colour[j * 3 + 1];
                                b += colour[j * 3 + 2];
                                count++;
                            }
                        }
                    }

                    if (count > 0)
                    {
                        colour[i * 3] = r / count;
                        colour[i * 3 + 1] = g / count;
                        colour[i * 3 + 2] = b / count;
                        next[i] = true;
                        changed = true;
                    }
                }
            }

            Array.Copy(next, known, n);
            if (!changed)
            {
                break;
            }
        }

        // Far from any edge the colour is never sampled; one flat value keeps the file small.
        double fr = 0, fg = 0, fb = 0;
        int total = 0;
        for (int i = 0; i < n; i++)
        {
            // By now known also covers the pixels filled by the passes above, so they count in
            // this mean too.
            if (known[i])
            {
                fr += colour[i * 3];
                fg += colour[i * 3 + 1];
                fb += colour[i * 3 + 2];
                total++;
            }
        }

        // With nothing painted there is no mean to take, and the colours stay at zero.
        if (total == 0)
        {
            return;
        }

        for (int i = 0; i < n; i++)
        {
            if (!known[i])
            {
                colour[i * 3] = fr / total;
                colour[i * 3 + 1] = fg / total;
                colour[i * 3 + 2] = fb / total;
            }
        }
    }
}
