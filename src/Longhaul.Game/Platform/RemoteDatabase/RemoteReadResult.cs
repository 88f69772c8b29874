namespace Longhaul.Game.Platform.RemoteDatabase;

/// <summary>The answer to one read: the node's raw JSON, or why there is none.</summary>
public sealed class RemoteReadResult
{
    private RemoteReadResult(bool ok, string rawJson, string error)
    {
        Ok = ok;
        RawJson = rawJson;
        Error = error;
    }

    /// <summary>The read completed and returned well-formed JSON.</summary>
    public bool Ok { get; }

    /// <summary>The node's JSON text ("null" where the node does not exist); empty on failure.</summary>
    public string RawJson { get; }

    /// <summary>Why the read failed; empty on success.</summary>
    public string Error { get; }

    /// <summary>The read succeeded and the node holds a value.</summary>
    public bool Exists => Ok && RawJson != "null";

    internal static RemoteReadResult Success(string json) => new(true, json, "");

    internal static RemoteReadResult Failure(string error) => new(false, "", error);

    public override string ToString() => Ok ? RawJson : "failed: " + Error;
}
