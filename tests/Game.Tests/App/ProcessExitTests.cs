/*
 * Starts the game through dotnet in a child process and checks the exit status and error text of
 * two early refusals: no display, and a data folder that is already locked. Both tests go through
 * RunGame with a temporary folder that belongs to the test instance and is deleted in Dispose.
 */
using System.Diagnostics;
using GrooveSquad.Engine.Storage;

namespace GrooveSquad.Game.Tests.App;

/// <summary>Runs the built game as a child process, the way a player's shell would.</summary>
[Collection(GameProcessCollection.Name)]
public sealed class ProcessExitTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("gs-exit-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static (int Code, string Err) RunGame(string dataDir, bool withDisplay, params string[] args)
    {
        var dll = GameProcess.Executable;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        // The child inherits this process's environment, so both variables must go, or a run from
        // a desktop session would find a display.
        if (!withDisplay)
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }
        using var p = Process.Start(psi)!;
        // Both pipes are read while the child runs, since a full pipe would block it and it would
        // never exit.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        Deadline.WaitForExit(p, "the game");
        Assert.True(Task.WaitAll([err, output], Deadline.Default), "the game's output was not closed");
        return (p.ExitCode, err.Result);
    }

    [Fact]
    public void Without_a_display_the_game_exits_with_status_4_and_says_why()
    {
        var (code, err) = RunGame(_dir, withDisplay: false, "--frames", "5");
        Assert.Equal(4, code);
        Assert.Contains("No display found", err);
    }

    [Fact]
    public void A_second_instance_on_the_same_data_folder_is_refused_with_status_3()
    {
        // This process holds the lock until the method ends. The display is missing too, so
        // getting 3 and not 4 shows that the lock is tested before the display.
        using var held = DataFolderLock.Acquire(_dir);
        var (code, err) = RunGame(_dir, withDisplay: false, "--frames", "5");
        Assert.Equal(3, code);
        Assert.Contains(_dir, err);
    }
}
