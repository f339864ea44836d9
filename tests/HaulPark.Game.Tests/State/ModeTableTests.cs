/*
 * Pins the static tables that settings and game modes are looked up in: the constants in Keys, the
 * declarations in SettingKeys and the entries of Modes. The table tests make no host, as they only
 * do lookups and validate typed text. SettingReadTests reads stored values, so it opens a
 * HeadlessRun first and joins the class-wide collection to take turns with the other tests there.
 */
using System.Reflection;
using HaulPark.Engine.Storage;
using HaulPark.Game.State;

namespace HaulPark.Game.Tests.State;

public sealed class ModeTableTests
{
    [Fact]
    public void Every_key_is_spelt_as_its_name()
    {
        // IsLiteral keeps constants and drops static readonly fields, which have no raw constant
        // value to read below.
        var keys = typeof(Keys).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string)).ToList();
        // Assert.All passes on an empty list, so the exact count also proves that the reflection
        // found something. Adding or removing a key means changing this number.
        Assert.Equal(32, keys.Count);
        Assert.All(keys, f => Assert.Equal(f.Name, (string)f.GetRawConstantValue()!));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(-1)]
    public void Numbers_outside_one_to_five_select_no_mode(int number) => Assert.Null(Modes.ByNumber(number));

    [Fact]
    public void The_five_modes_hold_160_levels_with_keys_of_their_own()
    {
        Assert.Equal([1, 2, 3, 4, 5], Modes.All.Select(m => m.Number));
        // Same compares references: ByNumber must hand back the table's own instance, not an equal
        // copy.
        Assert.All(Modes.All, m => Assert.Same(m, Modes.ByNumber(m.Number)));
        Assert.Equal(160, Modes.TotalLevels);
        Assert.Equal(5, Modes.All.Select(m => m.SelectedLevelKey).Distinct().Count());
        // With a shared progress key, a win in one mode would move another mode's progress too.
        Assert.Equal(5, Modes.All.Select(m => m.ProgressKey).Distinct().Count());
        Assert.Equal(5, Modes.All.Select(m => m.GameplayScene).Distinct().Count());
    }

    [Fact]
    public void Each_mode_is_found_again_by_its_folder_its_scene_and_its_highlights()
    {
        Assert.All(Modes.All, m =>
        {
            Assert.Same(m, Modes.ByFolder(m.LevelFolder));
            Assert.Same(m, Modes.ByScene(m.GameplayScene));
            // An unknown highlight gives null through ?., which fails the assertion instead of
            // throwing.
            Assert.All(m.Highlights, h => Assert.Same(m, Modes.ByHighlight(h.Number)?.Mode));
        });
        Assert.Null(Modes.ByScene(SceneNames.MainMenu));
        Assert.Null(Modes.ByFolder("cars"));
        Assert.Equal(5, Modes.All.Select(m => m.StoredName).Distinct().Count());
        Assert.Equal(5, Modes.All.Select(m => m.CardArt).Distinct().Count());
        // Highlights 2..7 each belong to exactly one mode.
        Assert.Equal([2, 3, 4, 5, 6, 7], Modes.All.SelectMany(m => m.Highlights).Select(h => h.Number).Order());
        // Sequences are compared in order, so the adverts must follow the order of Modes.All.
        Assert.Equal(Modes.All.Select(m => m.StoredName), Modes.Adverts.Select(a => a.Mode));
    }

    [Fact]
    public void Every_key_and_each_modes_pair_is_declared_once_with_its_type()
    {
        var keys = typeof(Keys).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string)).Select(f => (string)f.GetRawConstantValue()!);
        Assert.All(keys, k => Assert.True(SettingKeys.TryGet(k, out _), $"{k} is not declared"));
        Assert.All(Modes.All, m => Assert.True(SettingKeys.TryGet(m.SelectedLevelKey, out _) && SettingKeys.TryGet(m.ProgressKey, out _)));
        // One letter more than a declared key must miss, so lookup goes by the whole name.
        Assert.False(SettingKeys.TryGet("SteeringSpeeds", out _));
    }

    /// <summary>
    /// Columns: key, typed text, accepted, value handed out, reason. A refused value is still
    /// handed out: as a number if it parses ("0.4" gives 0.4f), else as the raw text ("loud", or
    /// "1.5" for a whole number). Range ends are inclusive: 50 passes where 51 fails.
    /// </summary>
    public static readonly TheoryData<string, string, bool, object, string> Values = new()
    {
        { Keys.SteeringSpeed, "2", true, 2f, "" },
        { Keys.SteeringSpeed, "0.4", false, 0.4f, "SteeringSpeed takes a number from 0.5 to 2" },
        { Keys.SoundsVolume, "1", true, 1f, "" },
        { Keys.MusicVolume, "loud", false, "loud", "MusicVolume takes a number from 0 to 1" },
        { Keys.QualityLevel, "3", false, 3, "QualityLevel takes a whole number from 0 to 2" },
        { Keys.QualityLevel, "1.5", false, "1.5", "QualityLevel takes a whole number from 0 to 2" },
        { Keys.Cash, "-1", false, -1, "Cash takes a whole number from 0 up" },
        { Keys.Mode_, "7", true, "7", "" },
        { Keys.SelectedLevelIndexParking, "50", true, 50, "" },
        { Keys.SelectedLevelIndexParking, "51", false, 51, "SelectedLevelIndexParking takes a whole number from 0 to 50" },
        { Keys.modeselect, "-4", true, -4, "" },
        { "BindGasKey", "74", true, 74, "" },
        { "BindGasPad", "18", false, 18, "BindGasPad takes a whole number from 0 to 17" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void A_value_as_typed_is_held_to_its_keys_type_and_range(string key, string raw, bool ok, object value, string reason)
    {
        Assert.True(SettingKeys.TryGet(key, out var decl));
        Assert.Equal(ok, decl.Validate(raw, out var stored, out var why));
        // Both sides are boxed, so the type counts as well: int 3 does not equal float 3.
        Assert.Equal(value, stored);
        Assert.Equal(reason, why);
    }

}

[Collection(ClassWideCollection.Name)]
public sealed class SettingReadTests
{
    [Fact]
    public void Reads_fall_back_to_the_default_and_stay_in_range()
    {
        using var run = new HeadlessRun();
        Assert.Equal(1f, SettingKeys.SoundsVolume.ReadFloat());
        Assert.Equal(1, SettingKeys.RearView.ReadInt());
        Settings.SetFloat(Keys.SteeringSpeed, 9f);
        Assert.Equal(2f, SettingKeys.SteeringSpeed.ReadFloat());
        // NaN compares false with both ends of a range, so a plain clamp would let it through.
        Settings.SetFloat(Keys.MusicVolume, float.NaN);
        Assert.Equal(1f, SettingKeys.MusicVolume.ReadFloat());
    }
}
