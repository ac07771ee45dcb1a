/*
 * Checks how the three configuration classes answer lookups, using small lists built in memory.
 * Index lookups return the first match or null, and the theme filter builds a list of its own
 * while the thumb lookup hands out the stored one. Level numbers start at one and wrap in both
 * directions.
 */
using GrooveSquad.Game.Configs;
using GrooveSquad.Game.Data.Character;

namespace GrooveSquad.Game.Tests.Configs;

public sealed class LookupTests
{
    private static CharacterSoundData Sound(int index, ThemeEnum theme, string name) => new() { Index = index, Theme = theme, Name = name };

    [Fact]
    public void Character_lookups_return_the_configuration_own_records_in_list_order()
    {
        var config = new CharacterConfigSO
        {
            Characters =
            [
                Sound(5, ThemeEnum.Theme2, "first five"),
                Sound(1, ThemeEnum.Theme1, "one"),
                Sound(5, ThemeEnum.Theme1, "second five"),
                Sound(2, ThemeEnum.Theme2, "two"),
            ],
        };

        Assert.Same(config.Characters[0], config.GetData(5));
        Assert.Null(config.GetData(99));
        Assert.Equal(["one", "second five"], config.GetAllDataTheme(ThemeEnum.Theme1).Select(c => c.Name));
        Assert.Equal(["first five", "two"], config.GetAllDataTheme(ThemeEnum.Theme2).Select(c => c.Name));
        Assert.Empty(config.GetAllDataTheme(ThemeEnum.none));
        Assert.Empty(config.GetAllDataTheme(ThemeEnum.Theme4));

        // Clearing the returned list must leave the configuration intact: the next call still
        // finds both Theme1 records.
        var list = config.GetAllDataTheme(ThemeEnum.Theme1);
        list.Clear();
        Assert.Equal(2, config.GetAllDataTheme(ThemeEnum.Theme1).Count);
    }

    [Fact]
    public void Thumb_lookups_take_the_first_match_and_hand_out_the_list_itself()
    {
        var config = new ThumbConfigSO { Thumbs = [new() { Index = 1 }, new() { Index = 0, Theme = ThemeEnum.Theme1 }, new() { Index = 0 }] };

        Assert.Same(config.Thumbs[1], config.GetData(0));
        Assert.Null(config.GetData(7));
        Assert.Same(config.Thumbs, config.GetAllData());
        Assert.Equal(4.8f, new ThumbConfigItem().CycleTime);
    }

    /// <summary>
    /// The index is (levelIndex - 1) modulo 3, kept non-negative: 8 gives 7 mod 3 = 1, and 0 gives
    /// -1, which wraps to 2. For int.MinValue the exact result is 0, whereas a subtraction that
    /// overflowed to 2147483647 would pick 1.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 2)]
    [InlineData(4, 0)]
    [InlineData(8, 1)]
    [InlineData(0, 2)]
    [InlineData(-2, 0)]
    [InlineData(int.MinValue, 0)]
    public void Level_numbers_count_from_one_and_wrap_around_the_list(int levelIndex, int expected)
    {
        var config = new LevelConfigSO { Levels = [new Level(), new Level(), new Level()] };

        Assert.Same(config.Levels[expected], config.GetLevel(levelIndex));
    }

    [Fact]
    public void No_levels_gives_nothing_rather_than_a_division_by_zero()
    {
        Assert.Null(new LevelConfigSO().GetLevel(1));
    }
}
