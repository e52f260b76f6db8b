/*
 * Reads advance widths straight out of two TrueType files and scales them to a requested font
 * size. The constructor parses a regular and a bold face, and a face locates its tables once,
 * throwing if one it needs is absent. Advance picks the face, asks it for the whole-pixel width at
 * the atlas size and scales that. A face keeps the widths it has looked up, so the shared Shipped
 * instance carries them from one test to the next.
 */
using System.Buffers.Binary;
using Gobbla.Platform;

namespace Gobbla.Tests.UI;

/// <summary>
/// Measures text with the advance widths of the shipped interface fonts, read from the font files, as the window's
/// font atlas does (raylib sizes a font by its ascent to descent and keeps whole-pixel advances at the atlas size),
/// so that headless layout checks see the widths the player sees.
/// </summary>
sealed class TrueTypeMeasurer : ITextMeasurer
{
    const int AtlasSize = 64; // the size the window's measurer reads its advances at

    public static readonly TrueTypeMeasurer Shipped = new(
        Path.Combine(ContentFolder.Path, "fonts", "DejaVuSans.ttf"), Path.Combine(ContentFolder.Path, "fonts", "DejaVuSans-Bold.ttf"));

    readonly Face regular, bold;

    public TrueTypeMeasurer(string regularPath, string boldPath)
    {
        regular = new Face(File.ReadAllBytes(regularPath));
        bold = new Face(File.ReadAllBytes(boldPath));
    }

    /// <summary>
    /// Nothing to do ahead of time, because AtlasAdvance looks a width up the first time it is
    /// asked for.
    /// </summary>
    public void Prepare(string text) { }

    /// <summary>
    /// The width is already floored at 64 pixels before it is scaled, so the result may be
    /// fractional: 37 atlas pixels at size 32 give 37 * 32 / 64 = 18.5.
    /// </summary>
    public float Advance(int codepoint, float fontSize, bool isBold) => (isBold ? bold : regular).AtlasAdvance(codepoint) * fontSize / AtlasSize;

    public float LineHeight(float fontSize, bool isBold) => fontSize * 1.2f;

    sealed class Face
    {
        readonly byte[] data;
        readonly int hmtx, metrics, cmap4;
        readonly float scale;
        readonly Dictionary<int, float> advances = new();

        public Face(byte[] data)
        {
            this.data = data;
            int tables = U16(4);
            int head = 0, hhea = 0, cmap = 0;
            for (int i = 0; i < tables; i++)
            {
                // The directory follows a 12-byte header in 16-byte records, with the tag first
                // and the table's offset 8 bytes in; record 2 starts at byte 44.
                int record = 12 + 16 * i;
                string tag = System.Text.Encoding.ASCII.GetString(data, record, 4);
                int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(record + 8));
                switch (tag)
                {
                    case "head": head = offset; break;
                    case "hhea": hhea = offset; break;
                    case "hmtx": hmtx = offset; break;
                    case "cmap": cmap = offset; break;
                }
            }
            // Zero can mean "not found" because the file's own header lies at offset 0, so no
            // table starts there.
            if (head == 0 || hhea == 0 || hmtx == 0 || cmap == 0) throw new InvalidDataException("not a TrueType font with head, hhea, hmtx and cmap");
            // Descent is normally negative, so subtracting it adds: 1900 and -500 units make 2400,
            // and the scale is 64 / 2400.
            scale = AtlasSize / (float)(S16(hhea + 4) - S16(hhea + 6));
            metrics = U16(hhea + 34);
            for (int i = 0, n = U16(cmap + 2); i < n; i++)
            {
                int record = cmap + 4 + 8 * i;
                int sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(record + 4));
                // Platform 0 is Unicode, and platform 3 with encoding 1 is the Windows Unicode
                // map. The first such map in format 4 is taken.
                bool unicode = U16(record) == 0 || U16(record) == 3 && U16(record + 2) == 1;
                if (unicode && U16(sub) == 4) { cmap4 = sub; break; }
            }
            if (cmap4 == 0) throw new InvalidDataException("the font has no Unicode character map of format 4");
        }

        int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at));

        int S16(int at) => BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(at));

        public float AtlasAdvance(int codepoint)
        {
            if (advances.TryGetValue(codepoint, out float a)) return a;
            int glyph = Glyph(codepoint);
            // Glyphs past the last full 4-byte record share that record's advance, hence the
            // clamp.
            int units = U16(hmtx + 4 * Math.Min(glyph, metrics - 1));
            return advances[codepoint] = MathF.Floor(units * scale);
        }

        /// <summary>
        /// Returns 0, the missing-character glyph, for a codepoint the map lacks, so such a
        /// character still gets a width.
        /// </summary>
        int Glyph(int c)
        {
            if (c > 0xFFFF) return 0;
            int segments = U16(cmap4 + 6) / 2;
            // The extra 2 skips the padding word between the end codes and the start codes.
            int ends = cmap4 + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, ranges = deltas + 2 * segments;
            for (int i = 0; i < segments; i++)
            {
                // Segments are sorted by end code, so the first one that does not end before c is
                // the only one that can hold it; if it starts after c, c falls in a gap.
                if (U16(ends + 2 * i) < c) continue;
                int start = U16(starts + 2 * i);
                if (start > c) return 0;
                int delta = U16(deltas + 2 * i), range = U16(ranges + 2 * i);
                // The sum wraps at 65536, which lets a delta act as negative: 65 + 65500 becomes
                // 29.
                if (range == 0) return (c + delta) & 0xFFFF;
                // A non-zero range is a byte offset counted from its own place in the ranges
                // array, not from the start of the table.
                int glyph = U16(ranges + 2 * i + range + 2 * (c - start));
                return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
            }
            return 0;
        }
    }
}
