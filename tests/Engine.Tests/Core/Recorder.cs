/*
 * Supplies components for the lifecycle and routine tests. Recorder adds an "Id.Call" entry to its
 * journal for each call; tests may swap the list to share one between components or drop earlier
 * entries.
 */
using System.Collections;

namespace TorusRider.Engine.Tests.Core;

/// <summary>Writes every lifecycle call into a shared journal.</summary>
public class Recorder : Component
{
    public List<string> Journal = new();
    public string Id = "";

    void Note(string what) => Journal.Add($"{Id}.{what}");

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void Update() => Note("Update");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
    protected internal override void OnApplicationQuit() => Note("OnApplicationQuit");
}

/// <summary>
/// The −10 puts its calls ahead of a plain Recorder's, even when it was created later.
/// </summary>
[ExecutionOrder(-10)]
public class EarlyRecorder : Recorder { }

/// <summary>Runs a routine given by a test.</summary>
public class RoutineHost : Component
{
    /// <summary>
    /// Returns the handle, which another routine can yield to wait for this one.
    /// </summary>
    public Coroutine Run(IEnumerator routine) => StartCoroutine(routine);
}
