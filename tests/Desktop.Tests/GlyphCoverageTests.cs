/*
 * Compares the characters used by the language packs with what the fonts can show. The packs are
 * read as JSON from the source tree, the atlas contents come from Fonts, and the faces are read
 * straight from the TrueType files by the small Cmap parser at the end. Gaps are collected and
 * reported together, so one run lists them all. Further tests pin down which scripts Fonts picks
 * for a text or a culture, and check that the parser itself can tell present from missing.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using Trays.Platform.Desktop;

namespace Trays.Desktop.Tests;

/// <summary>
/// Every character of every shipped language pack is in the font atlas the game builds, and in
/// both of its faces: otherwise the player sees an empty box where a letter should be.
/// </summary>
public sealed class GlyphCoverageTests
{
    /// <summary>
    /// Walks up from the test's output folder until it finds the solution file; GetDirectoryName
    /// gives null above the file system's root, which ends the loop.
    /// </summary>
    static string Root()
    {
        for (var dir = AppContext.BaseDirectory; dir != null; dir = Path.GetDirectoryName(dir))
            if (File.Exists(Path.Combine(dir, "Trays.sln"))) return dir;
        throw new InvalidOperationException("The repository root is not above the test's folder.");
    }

    /// <summary>Each character of the pack's texts, with the first key it appears in.</summary>
    static Dictionary<Rune, string> Characters(string pack)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(pack));
        var seen = new Dictionary<Rune, string>();
        void Add(string where, string text)
        {
            // Composing first turns a letter plus combining marks into one code point where
            // Unicode has one, so "e" with U+0301 is looked up as U+00E9. Runes keep surrogate
            // pairs whole, and TryAdd keeps the first key.
            foreach (var r in text.Normalize(NormalizationForm.FormC).EnumerateRunes()) seen.TryAdd(r, where);
        }
        Add("name", doc.RootElement.GetProperty("name").GetString()!);
        foreach (var section in new[] { "lang_framework", "lang_app" })
            foreach (var m in doc.RootElement.GetProperty(section).EnumerateObject()) Add(m.Name, m.Value.GetString()!);
        return seen;
    }

    [InProcessFact]
    public void Every_character_of_every_pack_is_in_the_atlas_and_in_both_faces()
    {
        var root = Root();
        var atlas = Fonts.Codepoints().ToHashSet();
        var faces = new[] { "DejaVuSans.ttf", "DejaVuSans-Bold.ttf" }
            .Select(f => (f, map: Cmap.Read(File.ReadAllBytes(Path.Combine(root, "assets/fonts", f))))).ToList();
        var packs = Directory.GetFiles(Path.Combine(root, "src/Service/Content/lang"), "*.json");
        // Without this, an empty folder would give the loop nothing to check and the test would
        // pass.
        Assert.True(packs.Length >= 8, "the shipped packs were not found");

        var missing = new List<string>();
        foreach (var pack in packs)
            foreach (var (rune, key) in Characters(pack))
            {
                var where = $"{Path.GetFileName(pack)} {key}: U+{rune.Value:X4} '{rune}'";
                if (!atlas.Contains(rune.Value)) missing.Add(where + " not in the atlas");
                foreach (var (face, map) in faces)
                    if (!map.Contains(rune.Value)) missing.Add($"{where} not in {face}");
            }
        Assert.True(missing.Count == 0, string.Join("\n", missing));
    }

    /// <summary>
    /// Builds the set for each text from that text's own scripts alone, so a script that ScriptsOf
    /// overlooks shows up even if another text of the pack would have brought it in.
    /// </summary>
    [InProcessFact]
    public void The_face_made_for_any_text_of_a_pack_holds_every_letter_of_it()
    {
        // A face holds the scripts its texts have asked for (on an English desktop nothing more):
        // what a text asks for must cover it.
        var missing = new List<string>();
        foreach (var pack in Directory.GetFiles(Path.Combine(Root(), "src/Service/Content/lang"), "*.json"))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(pack));
            var texts = new[] { "lang_framework", "lang_app" }
                .SelectMany(section => doc.RootElement.GetProperty(section).EnumerateObject().Select(m => m.Value.GetString()!))
                .Append(doc.RootElement.GetProperty("name").GetString()!);
            foreach (var text in texts)
            {
                var face = Fonts.Codepoints(Fonts.ScriptsOf(text)).ToHashSet();
                foreach (var r in text.Normalize(NormalizationForm.FormC).EnumerateRunes())
                    if (!face.Contains(r.Value)) missing.Add($"{Path.GetFileName(pack)}: U+{r.Value:X4} '{r}' in \"{text}\"");
            }
        }
        // A letter repeated within a text adds the same line again, hence Distinct.
        Assert.True(missing.Count == 0, string.Join("\n", missing.Distinct()));
    }

    /// <summary>
    /// The flags don't follow the Unicode blocks exactly: the dash U+2013 and the sign № both count
    /// as Latin1 here. "Łódź" needs two flags, since ó is in Latin1 while Ł and ź are not.
    /// </summary>
    [InProcessTheory]
    [InlineData("Score 1280", Fonts.Scripts.None)]
    [InlineData("Café – «ok»", Fonts.Scripts.Latin1)]
    [InlineData("Tiếng Việt", Fonts.Scripts.LatinExtended)]
    [InlineData("Łódź", Fonts.Scripts.LatinExtended | Fonts.Scripts.Latin1)]
    [InlineData("Русский №1", Fonts.Scripts.Cyrillic | Fonts.Scripts.Latin1)]
    public void A_text_asks_for_the_scripts_of_its_letters(string text, Fonts.Scripts expected) =>
        Assert.Equal(expected, Fonts.ScriptsOf(text));

    /// <summary>
    /// Russian also starts with Latin1 only; Cyrillic is left for a text that asks for it.
    /// </summary>
    [InProcessTheory]
    [InlineData("", Fonts.Scripts.None)]
    [InlineData("en-GB", Fonts.Scripts.None)]
    [InlineData("fr-FR", Fonts.Scripts.Latin1)]
    [InlineData("ru-RU", Fonts.Scripts.Latin1)]
    public void Faces_start_with_ascii_on_an_english_desktop_and_with_latin1_on_any_other(string culture, Fonts.Scripts expected) =>
        Assert.Equal(expected, Fonts.FirstScripts(System.Globalization.CultureInfo.GetCultureInfo(culture)));

    /// <summary>
    /// Guards the coverage test: a reader that reported too much would hide missing letters there.
    /// </summary>
    [InProcessFact]
    public void The_cmap_reader_tells_a_covered_letter_from_a_missing_one()
    {
        var map = Cmap.Read(File.ReadAllBytes(Path.Combine(Root(), "assets/fonts/DejaVuSans.ttf")));
        Assert.Contains('ệ', map.Select(c => (char)c));
        Assert.Contains('Ж', map.Select(c => (char)c));
        Assert.DoesNotContain(0x4E2D, map); // a Han character the face does not carry
    }

    /// <summary>The characters a TrueType font maps to a glyph (its Unicode cmap, formats 4 and 12).</summary>
    static class Cmap
    {
        /// <summary>
        /// Numbers in the file are big-endian. The table count is at byte 4 and the 16-byte table
        /// records start at byte 12, so record 2 is at 44; a record holds its tag first and, at
        /// byte 8, the table's offset from the start of the file.
        /// </summary>
        public static HashSet<int> Read(byte[] ttf)
        {
            var f = ttf.AsSpan();
            int tables = BinaryPrimitives.ReadUInt16BigEndian(f[4..]);
            for (int i = 0; i < tables; i++)
            {
                var rec = f[(12 + 16 * i)..];
                if (Encoding.ASCII.GetString(rec[..4]) != "cmap") continue;
                return Subtables(f, (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]));
            }
            throw new InvalidDataException("no cmap table");
        }

        /// <summary>
        /// Merges the subtables it can read into one set, so a character counts as covered if any
        /// of them maps it. The 8-byte records follow a 4-byte header, and their offsets count from
        /// the start of the cmap table, not of the file.
        /// </summary>
        static HashSet<int> Subtables(ReadOnlySpan<byte> f, int cmap)
        {
            var chars = new HashSet<int>();
            int count = BinaryPrimitives.ReadUInt16BigEndian(f[(cmap + 2)..]);
            for (int i = 0; i < count; i++)
            {
                var rec = f[(cmap + 4 + 8 * i)..];
                int platform = BinaryPrimitives.ReadUInt16BigEndian(rec), encoding = BinaryPrimitives.ReadUInt16BigEndian(rec[2..]);
                // Only these are keyed by Unicode: platform 0, and platform 3 with encoding 1 (the
                // basic plane) or 10 (all planes). Codes from other subtables would be mistaken
                // for characters.
                if (!(platform == 0 || (platform == 3 && encoding is 1 or 10))) continue;
                int at = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(rec[4..]);
                int format = BinaryPrimitives.ReadUInt16BigEndian(f[at..]);
                if (format == 4) Format4(f, at, chars);
                else if (format == 12) Format12(f, at, chars);
            }
            return chars;
        }

        /// <summary>
        /// Format 4 describes ranges of characters in four parallel arrays: end, start, delta and
        /// offset, one 16-bit entry for each segment. The header stores twice the segment count,
        /// hence the halving.
        /// </summary>
        static void Format4(ReadOnlySpan<byte> f, int at, HashSet<int> chars)
        {
            int segs = BinaryPrimitives.ReadUInt16BigEndian(f[(at + 6)..]) / 2;
            // The extra 2 skips a padding word after the end codes. With 3 segments the arrays
            // begin 14, 22, 28 and 34 bytes into the subtable.
            int ends = at + 14, starts = ends + 2 * segs + 2, deltas = starts + 2 * segs, offsets = deltas + 2 * segs;
            for (int s = 0; s < segs; s++)
            {
                int end = BinaryPrimitives.ReadUInt16BigEndian(f[(ends + 2 * s)..]);
                int start = BinaryPrimitives.ReadUInt16BigEndian(f[(starts + 2 * s)..]);
                int delta = BinaryPrimitives.ReadInt16BigEndian(f[(deltas + 2 * s)..]);
                int offset = BinaryPrimitives.ReadUInt16BigEndian(f[(offsets + 2 * s)..]);
                // 0xFFFF only closes the segment list and is no character.
                for (int c = start; c <= end && c != 0xFFFF; c++)
                {
                    int glyph;
                    // Glyph numbers wrap at 16 bits: character 65 with delta -29 gives glyph 36.
                    if (offset == 0) glyph = (c + delta) & 0xFFFF;
                    else
                    {
                        // A nonzero offset counts in bytes from its own place in the offset array,
                        // so the address starts there and moves 2 bytes for each character past
                        // start.
                        int g = BinaryPrimitives.ReadUInt16BigEndian(f[(offsets + 2 * s + offset + 2 * (c - start))..]);
                        // Zero means no glyph and must be tested before the delta is added, which
                        // would turn it into a real number.
                        glyph = g == 0 ? 0 : (g + delta) & 0xFFFF;
                    }
                    if (glyph != 0) chars.Add(c);
                }
            }
        }

        /// <summary>
        /// Format 12 lists ranges in 12-byte groups after a 16-byte header, with 32-bit codes that
        /// reach beyond the basic plane. Both ends of a range are included, and its glyph numbers
        /// are not looked at.
        /// </summary>
        static void Format12(ReadOnlySpan<byte> f, int at, HashSet<int> chars)
        {
            long groups = BinaryPrimitives.ReadUInt32BigEndian(f[(at + 12)..]);
            for (int g = 0; g < groups; g++)
            {
                var grp = f[(at + 16 + 12 * g)..];
                long start = BinaryPrimitives.ReadUInt32BigEndian(grp), end = BinaryPrimitives.ReadUInt32BigEndian(grp[4..]);
                for (long c = start; c <= end; c++) chars.Add((int)c);
            }
        }
    }
}
