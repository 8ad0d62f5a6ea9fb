using System.Runtime.CompilerServices;

// The chat reply handler is exercised directly by its tests.
[assembly: InternalsVisibleTo("Pemu.Client.Tests")]
