namespace Platform.Core;

/// <summary>A notification that an engine facility hands to the behaviours of one object (contacts, pointer, joints).</summary>
internal interface IObjectMessage
{
    /// <summary>The notification's name, for the error line when a handler throws.</summary>
    string Name { get; }

    /// <summary>Calls the handler on <paramref name="behaviour"/> if it has one.</summary>
    void Deliver(Behaviour behaviour);
}
