namespace Velmora.Platform.Analytics;

/// <summary>One app event as the analytics log holds it.</summary>
/// <param name="Timestamp">When it was logged, in UTC.</param>
/// <param name="Parameters">Read back from the log, values are strings, doubles or booleans.</param>
public sealed record AnalyticsEvent(DateTime Timestamp, string Name, float? ValueToSum, IReadOnlyDictionary<string, object> Parameters);
