/*
 * Checks that ContentAssets looks in the folder that ContentDir names at the time of the call,
 * even for ids already loaded from another folder. The test loads a picture and a skeleton from
 * the shipped content, switches to an empty folder, where both must come back null with an error
 * logged for the picture, and then switches back.
 */
using GrooveSquad.Engine.Core;
using GrooveSquad.Game.Configs;

namespace GrooveSquad.Game.Tests.Configs;

/// <summary>
/// xUnit does not run the tests of one collection in parallel; ContentDir and the log sinks are
/// static, so a neighbour could change them midway.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ContentAssetsTests
{
    [Fact]
    public void Pictures_and_skeletons_come_from_the_runs_own_content_folder_never_from_one_loaded_before()
    {
        _ = new HeadlessHost();
        string shipped = ContentCatalogue.DefaultContentDir;
        var catalogue = ContentCatalogue.Load(shipped);
        string picture = catalogue.ThumbConfig.Thumbs[0].Icon;
        string skeleton = catalogue.CharacterConfig.Characters[0].SkeletonData;
        ContentAssets.ContentDir = shipped;
        Assert.NotNull(ContentAssets.Sprite(picture));
        Assert.NotNull(ContentAssets.Skeleton(skeleton));

        // A run on a folder without them finds nothing, though the same ids are loaded for the shipped folder.
        string empty = Directory.CreateTempSubdirectory("gs-content-").FullName;
        try
        {
            var log = new MemoryLogSink();
            Log.AddSink(log);
            try
            {
                ContentAssets.ContentDir = empty;
                Assert.Null(ContentAssets.Sprite(picture));
                Assert.Null(ContentAssets.Skeleton(skeleton));
                Assert.True(log.ContainsPart(LogLevel.Error, $"Content asset '{picture}' could not be loaded"));
            }
            finally { Log.RemoveSink(log); }
            ContentAssets.ContentDir = shipped;
            Assert.NotNull(ContentAssets.Sprite(picture));
        }
        finally { Directory.Delete(empty, recursive: true); }
    }
}
