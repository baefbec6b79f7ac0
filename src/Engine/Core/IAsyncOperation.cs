namespace Steelbay.Engine.Core;

/// <summary>Work that finishes over several frames; a routine can wait for it.</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }
    /// <summary>0 to 1.</summary>
    float Progress { get; }
}
