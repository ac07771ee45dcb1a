using System.Collections;
using GrooveSquad.Engine.Core;

namespace GrooveSquad.Engine.Tests.Core;

/// <summary>Records every hook it receives into a shared journal.</summary>
internal sealed class Probe : Component
{
    public List<string>? Journal;
    public string Tag = "p";

    private void Note(string what) => Journal?.Add($"{Tag}.{what}");

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void OnDisable() => Note("OnDisable");
    protected override void Start() => Note("Start");
    protected override void Update() => Note("Update");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDestroy() => Note("OnDestroy");
    protected override void OnApplicationPause(bool paused) => Note(paused ? "Pause" : "Resume");
    protected override void OnApplicationQuit() => Note("Quit");
}

/// <summary>A component that only runs routines handed to it.</summary>
internal sealed class Runner : Component
{
    public Routine Run(IEnumerator body) => StartCoroutine(body);
}

internal static class World
{
    /// <summary>A fresh engine with one empty active scene.</summary>
    public static HeadlessHost Fresh(int w = 1920, int h = 1080)
    {
        var host = new HeadlessHost(w, h);
        SceneManager.CreateEmptyScene("Test");
        return host;
    }

    /// <summary>Builds a component on an inactive holder so its fields can be set before it wakes.</summary>
    public static T Build<T>(string name, Action<T>? setup = null, GameObject? parent = null) where T : Component, new()
    {
        var go = parent == null ? new GameObject(name) : new GameObject(name, parent);
        go.SetActive(false);
        var c = go.AddComponent<T>();
        setup?.Invoke(c);
        go.SetActive(true);
        return c;
    }
}
