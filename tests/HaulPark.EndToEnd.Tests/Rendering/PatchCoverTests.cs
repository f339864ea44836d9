using HaulPark.Backend.Raylib.Ui;
using HaulPark.Engine.Core;

namespace HaulPark.EndToEnd.Tests.Rendering;

/// <summary>
/// A kept HUD picture is copied, blended, over the pieces of its draws' union: a pixel covered
/// twice would be blended twice (darker, more opaque), a pixel left out would lose part of a label.
/// </summary>
public sealed class PatchCoverTests
{
    private const int Size = 96;

    public static TheoryData<string, int[], int> Layouts => new()
    {
        { "nothing", [], 0 },
        { "one box", [3, 4, 20, 9], 0 },
        { "nested", [0, 0, 50, 50, 10, 10, 20, 20], 0 },
        { "touching side by side", [0, 0, 10, 10, 10, 0, 20, 10], 0 },
        { "a cross", [20, 0, 30, 60, 0, 20, 60, 30], 0 },
        { "staggered text runs", [5, 5, 40, 20, 8, 18, 70, 34, 2, 30, 30, 44, 60, 2, 90, 12], 0 },
        { "letters a gap apart, joined", [0, 0, 6, 10, 8, 0, 14, 10, 16, 2, 22, 12, 40, 0, 46, 10], 4 },
        { "empty and inside-out boxes", [5, 5, 5, 30, 9, 9, 3, 3, 1, 1, 4, 4], 0 },
        { "forty scattered boxes", Scattered(40, seed: 7), 0 },
        { "two hundred scattered boxes, joined", Scattered(200, seed: 11), 3 },
    };

    /// <summary>Boxes as x0, y0, x1, y1 after one another.</summary>
    private static int[] Scattered(int count, uint seed)
    {
        // A fixed little xorshift: the same boxes every run.
        var boxes = new int[count * 4];
        uint Next() { seed ^= seed << 13; seed ^= seed >> 17; seed ^= seed << 5; return seed; }
        for (var i = 0; i < count; i++)
        {
            var x = (int)(Next() % (Size - 8));
            var y = (int)(Next() % (Size - 8));
            boxes[i * 4] = x;
            boxes[i * 4 + 1] = y;
            boxes[i * 4 + 2] = x + 1 + (int)(Next() % 30);
            boxes[i * 4 + 3] = y + 1 + (int)(Next() % 20);
        }
        return boxes;
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void The_pieces_cover_every_drawn_pixel_once_and_reach_no_further_than_the_gap_allows(string layout, int[] corners, int gap)
    {
        var boxes = Enumerable.Range(0, corners.Length / 4)
            .Select(i => new PixelBox(corners[i * 4], corners[i * 4 + 1], corners[i * 4 + 2], corners[i * 4 + 3])).ToArray();
        var pieces = new List<Rect>();
        PatchCover.Union(boxes, pieces, gap);
        var drawn = new bool[Size * 2, Size * 2];
        foreach (var b in boxes)
            for (var y = b.Y0; y < b.Y1; y++)
                for (var x = b.X0; x < b.X1; x++) drawn[x, y] = true;
        var times = new int[Size * 2, Size * 2];
        foreach (var p in pieces)
        {
            Assert.True(p.Width > 0 && p.Height > 0, $"{layout}: an empty piece {p}");
            for (var y = (int)p.Y; y < (int)p.YMax; y++)
                for (var x = (int)p.X; x < (int)p.XMax; x++) times[x, y]++;
        }
        for (var y = 0; y < Size * 2; y++)
            for (var x = 0; x < Size * 2; x++)
            {
                Assert.True(times[x, y] <= 1, $"{layout}: pixel ({x}, {y}) is copied {times[x, y]} times");
                if (drawn[x, y]) Assert.True(times[x, y] == 1, $"{layout}: drawn pixel ({x}, {y}) is left out");
                else if (times[x, y] == 1)
                {
                    // Copied without being drawn: only between two drawn spans of its row, at most the gap apart.
                    var left = x;
                    while (left >= 0 && !drawn[left, y]) left--;
                    var right = x;
                    while (right < Size * 2 && !drawn[right, y]) right++;
                    Assert.True(left >= 0 && right < Size * 2 && right - left - 1 <= gap, $"{layout}: pixel ({x}, {y}) is copied though nothing was drawn there");
                }
            }
    }
}
