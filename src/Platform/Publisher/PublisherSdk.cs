using System.Runtime.CompilerServices;
using Platform.Core;

namespace Platform.Publisher;

/// <summary>
/// Where the game finds the publisher's service: one per engine. An engine that was given none gets a
/// <see cref="LocalPublisherSdk"/> the first time it is asked, so headless runs have one as the desktop does.
/// </summary>
public static class PublisherSdk
{
    private static readonly ConditionalWeakTable<Engine, IPublisherSdk> Installed = [];

    /// <summary>The service of the running engine.</summary>
    public static IPublisherSdk Current => For(Engine.RequireCurrent());

    public static IPublisherSdk For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return Installed.TryGetValue(engine, out var sdk) ? sdk : Install(engine, new LocalPublisherSdk());
    }

    /// <summary>Gives <paramref name="engine"/> its service; only once, before anything has asked for one.</summary>
    public static T Install<T>(Engine engine, T sdk)
        where T : IPublisherSdk
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(sdk);
        if (Installed.TryGetValue(engine, out _))
        {
            throw new InvalidOperationException("This engine already has its publisher service; install one before the game first asks for it.");
        }

        if (sdk is EngineModule module)
        {
            engine.AddModule(module);
        }

        Installed.Add(engine, sdk);
        return sdk;
    }
}
