namespace Orvex;

/// <summary>A received push message: who sent it and its data fields.</summary>
public sealed record PushMessage(string From, IReadOnlyDictionary<string, string> Data);
