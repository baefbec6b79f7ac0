namespace Steelbay.Game;

/// <summary>Gameplay video recording; this platform has none, so every operation does nothing.</summary>
[Template]
public sealed class GameEngineRecord : GameEngineSingleton<GameEngineRecord>
{
    static readonly RuntimeLocal<Action?> recordStarted = new();
    static readonly RuntimeLocal<Action?> recordStopped = new();

    public bool simulateEditor;
    public bool simulateIsRecording;
    public bool simulateIsPause;
    public bool initialized;
    public bool readyForRecording;

    /// <summary>Raised only by an editor simulation, which this build has not.</summary>
    public static event Action? onRecordStarted
    {
        add => recordStarted.Value += value;
        remove => recordStarted.Value -= value;
    }

    public static event Action? onRecordStopped
    {
        add => recordStopped.Value += value;
        remove => recordStopped.Value -= value;
    }

    public bool IsRecordingSupported() => false;
    public void StartRecording() { }
    public void StopRecording() { }
    public void PauseRecording() { }
    public void ResumeRecording() { }
    public bool IsRecording() => false;
    public bool IsPaused() => false;
    public bool PlayLastRecording() => false;
    public bool ShowSharingDialog() => false;
    public void SetMetaData(string key, string value) { }

    /// <summary>Readiness notice of a recording back-end; nothing calls it on this platform.</summary>
    public void OnReadyForRecording(bool ready) => readyForRecording = ready;
}
