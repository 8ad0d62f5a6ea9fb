namespace Pemu.Client.Scripts;

/// <summary>Marks the copies the object-duplicating command makes.</summary>
public sealed class ScriptedObject : Behaviour { }
