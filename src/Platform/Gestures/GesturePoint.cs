namespace Platform.Gestures;

/// <summary>One point of a gesture: its position and the number of the stroke it belongs to.</summary>
public readonly record struct GesturePoint(float X, float Y, int StrokeId);
