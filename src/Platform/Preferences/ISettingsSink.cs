namespace Platform.Preferences;

/// <summary>Where the background writer puts each finished text of the settings.</summary>
internal interface ISettingsSink
{
    /// <summary>Replaces the file with <paramref name="bytes"/> whole; false with one sentence for the error log when it could not.</summary>
    bool TryWrite(ReadOnlySpan<byte> bytes, out string? failure);
}
