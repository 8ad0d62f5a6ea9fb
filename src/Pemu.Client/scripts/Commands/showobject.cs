namespace Pemu.Client.Scripts;

// Command classes carry the element names of the document, lower case as written there.
#pragma warning disable CS8981

/// <inheritdoc />
public sealed class showobject : TargetCheckStep;
