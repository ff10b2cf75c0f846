using Platform.Audio;
using Platform.Rendering;
using Platform.UserInput;

namespace Platform.Hosting;

/// <summary>The backends of a headless run, kept so a test can drive and inspect them.</summary>
public sealed record HeadlessBackends(HeadlessRenderBackend Render, HeadlessInputBackend Input, HeadlessAudioBackend Audio);
