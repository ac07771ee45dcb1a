/*
 * Checks where the device id comes from and how long it lasts. A stored id comes first, then one
 * derived from the first usable machine id file, and last a random one kept in the data folder.
 * DeviceInfo is static, so each test calls Configure before GetUDID; configuring again also drops
 * the id held in memory, which lets a test act out a new run.
 */
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Storage;
using GrooveSquad.Game.Platform;

namespace GrooveSquad.Game.Tests.Platform;

public sealed class DeviceInfoTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gs-device-" + Guid.NewGuid().ToString("N"));

    public DeviceInfoTests()
    {
        Directory.CreateDirectory(_dir);
        // DeviceInfo keeps its store in the run's services: a world of this test's own, not whichever ran last.
        EngineWorld.Enter(new EngineWorld());
    }

    /// <summary>
    /// Each call writes a file of its own name, so one test can hold the ids of several machines.
    /// </summary>
    private string MachineIdFile(string content)
    {
        string path = Path.Combine(_dir, "machine-id-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(path, content);
        return path;
    }

    [Fact]
    public void The_id_comes_from_the_machine_id_without_revealing_it_and_is_cached_under_didu()
    {
        const string machineId = "0123456789abcdef0123456789abcdef";
        string file = MachineIdFile(machineId + "\n");
        var store = new InMemoryPreferenceStore();
        // The first path does not exist, so the search has to pass over it and go on to the next.
        DeviceInfo.Configure(store, _dir, [Path.Combine(_dir, "absent"), file]);

        string id = DeviceInfo.GetUDID();

        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.NotEqual(machineId, id);
        Assert.Equal(id, store.GetString(DeviceInfo.UdidKey));
        Assert.Equal(id, DeviceInfo.GetUDID());
        // With a usable machine id there is nothing to keep in the data folder.
        Assert.False(File.Exists(Path.Combine(_dir, DeviceInfo.DeviceIdFileName)));

        // Same machine, lost preferences: the same id again. Another machine: another id.
        DeviceInfo.Configure(new InMemoryPreferenceStore(), _dir, [file]);
        // The store is new and empty, so the same id can only have been derived from the machine
        // id again.
        Assert.Equal(id, DeviceInfo.GetUDID());
        DeviceInfo.Configure(new InMemoryPreferenceStore(), _dir, [MachineIdFile("fedcba9876543210fedcba9876543210")]);
        Assert.NotEqual(id, DeviceInfo.GetUDID());
    }

    [Fact]
    public void A_stored_id_wins_over_the_platform_and_stays_cached_in_memory()
    {
        var store = new InMemoryPreferenceStore();
        store.SetString(DeviceInfo.UdidKey, "kept-from-an-earlier-run");
        // A usable machine id is on offer, so the stored value wins by order and not for want of
        // another.
        DeviceInfo.Configure(store, _dir, [MachineIdFile("0123456789abcdef0123456789abcdef")]);

        Assert.Equal("kept-from-an-earlier-run", DeviceInfo.GetUDID());
        // With the store emptied, the second answer can only come from memory.
        store.DeleteAll();
        Assert.Equal("kept-from-an-earlier-run", DeviceInfo.GetUDID());
    }

    [Theory]
    [InlineData(null)]
    [InlineData("uninitialized\n")]
    [InlineData("")]
    public void Without_a_usable_machine_id_a_random_id_is_made_once_and_kept_in_the_data_folder(string? machineId)
    {
        // The null case means no file to look at; the others are a file with a word in place of an
        // id, and an empty file.
        IReadOnlyList<string> files = machineId is null ? [] : [MachineIdFile(machineId)];
        DeviceInfo.Configure(new InMemoryPreferenceStore(), _dir, files);

        string id = DeviceInfo.GetUDID();

        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, File.ReadAllText(Path.Combine(_dir, DeviceInfo.DeviceIdFileName)).Trim());
        // The new store is empty and the id in memory is gone, so only the file in the data folder
        // can give the same random id again.
        DeviceInfo.Configure(new InMemoryPreferenceStore(), _dir, files);
        Assert.Equal(id, DeviceInfo.GetUDID());
    }

    [Fact]
    public void A_damaged_kept_id_is_replaced_by_a_new_one()
    {
        string kept = Path.Combine(_dir, DeviceInfo.DeviceIdFileName);
        File.WriteAllText(kept, "not an id");
        DeviceInfo.Configure(new InMemoryPreferenceStore(), _dir, []);

        string id = DeviceInfo.GetUDID();

        Assert.Matches("^[0-9a-f]{32}$", id);
        // The damaged text must be overwritten; otherwise each run would make yet another id.
        Assert.Equal(id, File.ReadAllText(kept).Trim());
    }

    public void Dispose()
    {
        // A folder that cannot be deleted because of an I/O error must not fail a test that has
        // passed.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }
}
