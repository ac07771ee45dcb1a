/*
 * Holds the shipped skeletons and pictures to what the stage needs of them, and to what
 * CastGenerator renders from the catalogue and the sound notes. Some tests load the committed
 * files and pose them through Skeleton. Others call Render with a config or notes of their own and
 * read the returned texts, which are keyed by path relative to the content folder. The catalogue
 * and the notes are loaded once and shared by the tests, and nothing is written to disk.
 */
using System.Numerics;
using GrooveSquad.Engine.Skeletal;
using GrooveSquad.Game.Cast;
using GrooveSquad.Game.Configs;
using GrooveSquad.Game.Data.Character;

namespace GrooveSquad.Game.Tests.Cast;

/// <summary>The generated cast as shipped: complete, loadable, looping, and exactly what the generator makes.</summary>
public sealed class CastContentTests
{
    private static readonly string Content = ContentCatalogue.DefaultContentDir;
    private static readonly ContentCatalogue Catalogue = ContentCatalogue.Load(Content);
    private static readonly INoteSource Notes = new RecipeNoteSource(GrooveSquad.Game.Audio.Synthesis.SoundRecipeBook.Load(Content));

    [Fact]
    public void Regenerating_the_cast_gives_the_committed_files_byte_for_byte()
    {
        var characters = Catalogue.CharacterConfig;
        var files = CastGenerator.Render(characters, Catalogue.ThemeConfig, Notes);

        Assert.Equal(316, files.Count); // 76 characters × (skeleton + 3 pictures), 4 idle figures, 4 thumbnails, 4 backgrounds
        // A file is stale when it is missing or when its text differs at all. Any change to the
        // generator, the catalogue or the recipes that alters the output therefore needs the cast
        // to be generated again and committed.
        var stale = files.Where(f => !File.Exists(Path.Combine(Content, f.Key)) || File.ReadAllText(Path.Combine(Content, f.Key)) != f.Value)
                         .Select(f => f.Key).ToList();
        Assert.True(stale.Count == 0, $"out of date (run dotnet run --project tools/Cast): {string.Join(", ", stale.Take(5))}");
        // A second render must give the same result, since output that varied between runs could
        // not be held to committed files.
        Assert.Equal(files, CastGenerator.Render(characters, Catalogue.ThemeConfig, Notes));
    }

    [Fact]
    public void Every_character_has_both_verses_of_one_cycle_that_end_in_the_pose_they_start_with()
    {
        Assert.Equal(76, Catalogue.CharacterConfig.Characters.Count);
        Assert.All(Catalogue.CharacterConfig.Characters, c =>
        {
            var data = AssetFiles.LoadSkeleton(Content, c.SkeletonData);
            // Single throws when a theme has no thumbnail or more than one, so this line also
            // demands exactly one for the character's theme.
            float verseLength = Catalogue.ThumbConfig.Thumbs.Single(t => t.Theme == c.Theme).CycleTime;
            Assert.NotNull(data.FindAnimation("idle"));
            foreach (var verse in new[] { "Sound_1", "Sound_2" })
            {
                var animation = data.FindAnimation(verse);
                Assert.True(animation != null, $"{c.SkeletonData} has no {verse}");
                Assert.Equal(verseLength, animation.Duration, 4);
                // A verse repeats, so an end pose that differed from the start would show as a
                // jump at each turn. The tuples in the two lists are compared by value, after the
                // rounding in Pose.
                Assert.Equal(Pose(data, animation, 0), Pose(data, animation, verseLength));
            }
        });
    }

    [Theory]
    [InlineData("theme1")]
    [InlineData("theme2")]
    [InlineData("theme3")]
    [InlineData("theme4")]
    public void Each_theme_has_an_idle_figure_with_its_loop_and_eight_moves_that_return_to_rest(string theme)
    {
        var data = AssetFiles.LoadSkeleton(Content, $"skeletons/{theme}/idle");

        Assert.NotNull(data.FindAnimation("idle"));
        // With no animation applied, Pose gives the setup pose. A move that ended anywhere else
        // would make the figure jump when the next animation takes over.
        var rest = Pose(data, null, 0);
        foreach (var move in AssetFiles.IdleMoves)
        {
            var animation = data.FindAnimation(move);
            Assert.True(animation != null, $"no {move}");
            Assert.Equal(rest, Pose(data, animation, animation.Duration));
        }
    }

    [Fact]
    public void Every_figure_and_its_stand_by_picture_fit_the_shared_reference_box()
    {
        // The box keeps its origin in X and Y and its size in Z and W, so the far edges are X + Z
        // and Y + W. The figure is measured in its setup pose, without an animation.
        var box = CharacterArt.ReferenceBox;
        Assert.All(Catalogue.CharacterConfig.Characters, c =>
        {
            var skeleton = new Skeleton(AssetFiles.LoadSkeleton(Content, c.SkeletonData));
            foreach (var slot in skeleton.Slots)
                if (slot.Attachment is ShapeAttachment shape)
                    foreach (var p in shape.Positions)
                    {
                        var w = slot.Bone.LocalToWorld(p);
                        Assert.True(w.X >= box.X && w.X <= box.X + box.Z && w.Y >= box.Y && w.Y <= box.Y + box.W, $"{c.SkeletonData}: {slot.Data.Name} reaches {w}");
                    }
            var standBy = AssetFiles.LoadSprite(Content, c.StandBySprite);
            // Points of a stand-by picture run from 0 to 1 across the picture, so a value outside
            // that range would lie beyond its edge.
            Assert.All(standBy.Mesh!.Positions, p => Assert.True(p.X is >= 0 and <= 1 && p.Y is >= 0 and <= 1, $"{c.StandBySprite} leaves its picture at {p}"));
        });
    }

    /// <summary>Notes at chosen times, to see the dance follow them.</summary>
    private sealed class FixedNotes(params NoteEvent[] notes) : INoteSource
    {
        /// <summary>
        /// The clip name is ignored, so both verses of a character get the same notes.
        /// </summary>
        public IReadOnlyList<NoteEvent> GetNotes(string clipName) => notes;
    }

    [Fact]
    public void The_mouth_opens_on_each_note_of_the_verse_and_closes_between_notes()
    {
        var character = Catalogue.CharacterConfig.GetData(0)!; // Blue, a singer
        var config = new CharacterConfigSO { Characters = [character] };
        // The notes start at 0.6, 2.4 and 2.75 s. The last two are close together on purpose: the
        // reading at 2.71 falls between them and shows that the mouth shuts before it opens again.
        var notes = new FixedNotes(new NoteEvent(0.6f, 0.3f, 60, 0.7f), new NoteEvent(2.4f, 0.4f, 67, 1f), new NoteEvent(2.75f, 0.2f, 64, 0.7f));
        var json = CastGenerator.Render(config, Catalogue.ThemeConfig, notes)[character.SkeletonData + ".json"];
        var data = SkeletonJson.Parse(json, "blue.json");

        // Gives the name of the attachment in the mouth slot at time t of Sound_1. A new skeleton
        // for each reading keeps the result free of the reading before it.
        string Mouth(float t)
        {
            var skeleton = new Skeleton(data);
            data.FindAnimation("Sound_1")!.Apply(skeleton, t);
            return skeleton.FindSlot("mouth")!.Attachment?.Name ?? "";
        }

        Assert.Equal("smile", Mouth(0.3f));
        Assert.Equal("open", Mouth(0.65f));
        Assert.Equal("smile", Mouth(1.5f));
        Assert.Equal("wide", Mouth(2.45f)); // a loud note opens wide
        Assert.Equal("smile", Mouth(2.71f)); // and closes before the next one starts
        Assert.Equal("open", Mouth(2.8f));
        Assert.Equal("smile", Mouth(4.0f));
        // Other notes must lead to another skeleton; equal texts would mean that the generator
        // ignores its note source.
        Assert.NotEqual(json, CastGenerator.Render(config, Catalogue.ThemeConfig, new FixedNotes(new NoteEvent(1.2f, 0.3f, 60, 0.7f)))[character.SkeletonData + ".json"]);
    }

    [Theory]
    [InlineData("Hat1")] // a beat: hits that coincide become one movement
    [InlineData("Purple1")]
    [InlineData("R_Robot")]
    public void The_dance_follows_the_recipe_notes_with_coinciding_hits_merged(string clip)
    {
        var book = GrooveSquad.Game.Audio.Synthesis.SoundRecipeBook.Load(Content);
        var raw = book.GetNotes(clip);
        var moves = new RecipeNoteSource(book).GetNotes(clip);
        Assert.NotEmpty(moves);
        // No movement is made up: each starts on the onset of a recipe note, with a microsecond
        // left for float noise.
        Assert.All(moves, m => Assert.Contains(raw, n => Math.Abs(n.Onset - m.Onset) < 1e-6));
        // Movements stay at least 0.02 s apart. Hits at 1.000 and 1.015 s, with no others near,
        // must become one movement at 1.000, because the later hit is less than 0.02 s behind it.
        for (int i = 1; i < moves.Count; i++) Assert.True(moves[i].Onset - moves[i - 1].Onset >= 0.02f);
        // Every recipe note belongs to a movement no later than itself.
        Assert.All(raw, n => Assert.Contains(moves, m => m.Onset <= n.Onset + 1e-6 && n.Onset - m.Onset < 0.02 + 1e-6));
    }

    [Fact]
    public void A_character_without_a_design_or_theme_is_refused_by_name()
    {
        var stranger = new CharacterSoundData { Index = 99, Name = "Stranger", Theme = ThemeEnum.Theme1, SkeletonData = "skeletons/theme1/stranger" };
        var e = Assert.Throws<InvalidDataException>(() => CastGenerator.Render(new CharacterConfigSO { Characters = [stranger] }, Catalogue.ThemeConfig, new FixedNotes()));
        Assert.Contains("no design for 'stranger'", e.Message);

        // Theme8 is a valid ThemeEnum value, yet it has no entry in themes.json, and the generator
        // needs that entry to draw the character.
        var elsewhere = new CharacterSoundData { Index = 98, Name = "Far", Theme = ThemeEnum.Theme8, SkeletonData = "skeletons/theme8/blue" };
        e = Assert.Throws<InvalidDataException>(() => CastGenerator.Render(new CharacterConfigSO { Characters = [elsewhere] }, Catalogue.ThemeConfig, new FixedNotes()));
        Assert.Contains("Theme8 is not described in catalogue/themes.json", e.Message);
    }

    /// <summary>World transforms of every bone, rounded so that float noise does not count as a difference.</summary>
    private static List<(string, float, float, float, float)> Pose(SkeletonData data, Animation? animation, float time)
    {
        var skeleton = new Skeleton(data);
        animation?.Apply(skeleton, time);
        // Has to follow Apply, or the world values read below would not reflect the animation.
        skeleton.UpdateWorldTransform();
        // Adding 0f turns the negative zero that a value such as -0.0002 rounds to into plain
        // zero.
        static float R(float v) => MathF.Round(v, 3) + 0f;
        return skeleton.Bones.Select(b => (b.Data.Name, R(b.WorldX), R(b.WorldY), R(b.A), R(b.D))).ToList();
    }
}
