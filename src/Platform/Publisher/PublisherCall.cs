namespace Platform.Publisher;

/// <summary>One call the game made into the local publisher service: the frame it came in and the call as written to the log.</summary>
public readonly record struct PublisherCall(int Frame, string Operation, string Text);
