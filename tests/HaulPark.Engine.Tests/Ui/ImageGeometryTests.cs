/*
 * Checks the shapes worked out for filled, sliced and fitted pictures, and the pixels of generated
 * panel art. Most tests pass plain numbers to ImageGeometry and compare the returned points or
 * rectangles, with no UiFixture needed; the last one reads pixels back from UiArt textures. Y
 * grows downwards throughout.
 */
using HaulPark.Engine.Core;
using HaulPark.Engine.Ui;

namespace HaulPark.Engine.Tests.Ui;

public class ImageGeometryTests
{
    /// <summary>
    /// The end angle is the start plus or minus 360 times the amount. With y downwards, clockwise
    /// adds: 0.9 from 0 ends at 324, while 0.6 anticlockwise from 180 ends at 180 - 216 = -36.
    /// </summary>
    [Theory]
    [InlineData(0.25f, FillOrigin.Start, true, 90, 180)]
    [InlineData(0.5f, FillOrigin.End, true, -90, 90)]
    [InlineData(0.6f, FillOrigin.Left, false, 180, -36)]
    [InlineData(0.9f, FillOrigin.Right, true, 0, 324)]
    [InlineData(1f, FillOrigin.Start, true, 90, 450)]
    public void A_radial_fill_sweeps_its_share_of_a_turn_from_its_origin(float amount, FillOrigin origin, bool clockwise,
        float startDeg, float endDeg)
    {
        var fan = ImageGeometry.RadialFill(amount, origin, clockwise);
        float Angle(System.Numerics.Vector2 p) => MathF.Atan2(p.Y - 0.5f, p.X - 0.5f) * 180 / MathF.PI;
        // Brings a difference into -180 up to 180, because Atan2 cannot return angles such as 450.
        // For 90 - 450 = -360 the remainder is 0, and 540 % 360 - 180 gives 0. Adding 540 keeps
        // the second remainder positive for negative input.
        static float Wrap(float d) => ((d % 360) + 540) % 360 - 180;
        Assert.Equal(0f, Wrap(Angle(fan[1]) - startDeg), 0.01f);
        Assert.Equal(0f, Wrap(Angle(fan[^1]) - endDeg), 0.01f);
        // Quarter turns cover exactly their share of the picture.
        if (amount is 0.25f or 0.5f or 1f) Assert.Equal(amount, ImageGeometry.Area(fan), 0.001f);
        Assert.Empty(ImageGeometry.RadialFill(0, origin, clockwise));
    }

    [Fact]
    public void A_quarter_dial_from_the_top_sweeps_clockwise_to_the_right()
    {
        var fan = ImageGeometry.RadialFill(0.25f, FillOrigin.End, clockwise: true);
        Assert.Equal(0.5f, fan[1].X, 0.001f);
        Assert.Equal(0f, fan[1].Y, 0.001f);
        Assert.Equal(1f, fan[^1].X, 0.001f);
        Assert.Equal(0.5f, fan[^1].Y, 0.001f);
    }

    /// <summary>
    /// At 0.4 a horizontal bar is 40 wide, so from End it starts at 200 - 40 = 160. A vertical one
    /// is 8 high and Start means the bottom, so y is 70 - 8 = 62.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigin.Start, 100, 50, 40, 20)]
    [InlineData(FillMethod.Horizontal, FillOrigin.End, 160, 50, 40, 20)]
    [InlineData(FillMethod.Vertical, FillOrigin.Start, 100, 62, 100, 8)]
    [InlineData(FillMethod.Vertical, FillOrigin.End, 100, 50, 100, 8)]
    public void Bars_fill_from_their_origin(FillMethod method, FillOrigin origin, float x, float y, float w, float h)
    {
        var q = ImageGeometry.LinearFill(new Rect(100, 50, 100, 20), new Rect(0, 0, 64, 16), method, origin, 0.4f);
        Assert.Equal(new Rect(x, y, w, h), q.Dest, new RectComparer());
        // The source is cut with the bar, 25.6 of 64 when horizontal; a vertical fill keeps the
        // full width.
        Assert.Equal(q.Dest.Width / 100f * 64f, q.Source.Width, 0.001f);
    }

    [Fact]
    public void Nine_slices_keep_their_corners_and_shrink_them_in_a_small_rectangle()
    {
        // Slices come row by row from the top left, so 0 and 8 are opposite corners and 4 is the
        // centre.
        var quads = ImageGeometry.NineSlice(new Rect(0, 0, 300, 100), new Rect(0, 0, 64, 64), (16, 16, 16, 16), 1f);
        Assert.Equal(9, quads.Count);
        Assert.Equal(new Rect(0, 0, 16, 16), quads[0].Dest);
        Assert.Equal(new Rect(284, 84, 16, 16), quads[8].Dest);
        Assert.Equal(new Rect(16, 16, 32, 32), quads[4].Source);

        // Two 16-wide corners need 32 but only 20 is there, so each shrinks by 20/32 to 10.
        var tiny = ImageGeometry.NineSlice(new Rect(0, 0, 20, 100), new Rect(0, 0, 64, 64), (16, 16, 16, 16), 1f, fillCenter: false);
        Assert.Equal(10f, tiny[0].Dest.Width, 0.001f);
        Assert.DoesNotContain(tiny, q => q.Source == new Rect(16, 16, 32, 32));
    }

    [Fact]
    public void A_picture_kept_in_proportion_is_centred()
        => Assert.Equal(new Rect(50, 0, 100, 100), ImageGeometry.Fit(new Rect(0, 0, 200, 100), 64, 64));

    [Fact]
    public void Generated_panels_are_clear_at_the_corners_solid_inside_and_ready_to_slice()
    {
        var panel = UiArt.RoundedPanel(20, Color.White, Color.Black, rim: Color.Red, rimWidth: 2);
        var t = panel.Texture;
        Assert.Equal(0f, t.GetPixel(0, 0).A);
        Assert.Equal(1f, t.GetPixel(t.Width / 2, t.Height / 2).A);
        // Alpha is forced to 1 so that only the rim's colour is compared, whatever its coverage at
        // the edge.
        Assert.Equal(Color.Red, t.GetPixel(t.Width / 2, 0) with { A = 1 });
        // The border must take in the whole 20-pixel corner and still leave a middle part to
        // stretch.
        Assert.True(panel.Border.L > 20 && panel.Border.L * 2 < t.Width);
        var disc = UiArt.Disc(64, Color.White).Texture;
        Assert.Equal(0f, disc.GetPixel(0, 0).A);
        Assert.Equal(1f, disc.GetPixel(32, 32).A);
    }

    private sealed class RectComparer : IEqualityComparer<Rect>
    {
        public bool Equals(Rect a, Rect b) => MathF.Abs(a.X - b.X) < 0.01f && MathF.Abs(a.Y - b.Y) < 0.01f
            && MathF.Abs(a.Width - b.Width) < 0.01f && MathF.Abs(a.Height - b.Height) < 0.01f;
        /// <summary>
        /// Rectangles within the tolerance count as equal but could hash differently, so all share
        /// one hash.
        /// </summary>
        public int GetHashCode(Rect r) => 0;
    }
}
