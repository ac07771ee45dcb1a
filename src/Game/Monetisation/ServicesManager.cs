/*
 * Polls a dependency check from a coroutine until the services are available, then starts the
 * remote configuration. Start launches the loop, each pass starts one check, and the answer is
 * passed from whichever thread finished it to OnDependencyChecked on the main thread. An Available
 * answer sets isInitialized, which ends the loop; otherwise it ends once time reaches maxTime.
 */
using GrooveSquad.Engine.Core;
using GrooveSquad.Game.Platform;

namespace GrooveSquad.Game.Monetisation;

/// <summary>Waits for the services to be usable, then starts the remote configuration.</summary>
public sealed class ServicesManager : KeepOneInstance<ServicesManager>
{
    public DependencyStatus dependencyStatus = DependencyStatus.UnavailableOther;
    public bool isInitialized;
    public float callRate = 1f;
    public float maxTime = 60f;
    public float time;

    /// <summary>The services' dependency check; tests put their own in its place.</summary>
    public Func<Task<DependencyStatus>> DependencyCheck = RemoteConfigService.CheckDependenciesAsync;

    protected override void Start() => StartCoroutine(IECheckDependencies());

    private System.Collections.IEnumerator IECheckDependencies()
    {
        while (!isInitialized && time < maxTime)
        {
            // Counts attempts, not seconds: from 0, with maxTime 60, at most 60 checks are
            // started, callRate seconds apart.
            time += 1;
            Task<DependencyStatus> check;
            try { check = DependencyCheck(); }
            catch (Exception e) { check = Task.FromException<DependencyStatus>(e); }
            check.ContinueWith(t =>
            {
                // Result is read only after success, because reading it on a faulted or cancelled
                // task throws.
                var status = t.IsCompletedSuccessfully ? t.Result : DependencyStatus.UnavailableOther;
                if (t.IsFaulted) Log.Error("Service dependency check failed: " + t.Exception!.GetBaseException().Message);
                Runtime.RunOnMainThread(() => OnDependencyChecked(status));
            }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            yield return new WaitForSeconds(callRate);
        }
    }

    private void OnDependencyChecked(DependencyStatus status)
    {
        dependencyStatus = status;
        if (status != DependencyStatus.Available)
        {
            Log.Error("Could not resolve all service dependencies: " + status);
            return;
        }
        Log.Diagnostic("Services are ready");
        isInitialized = true;
        if (RemoteConfigControl.instance is { } rc && IsAlive(rc)) rc.InitializeRemoteConfig();
        else Log.Error("Services are ready but there is no RemoteConfigControl to start");
    }
}
