using System.Runtime.CompilerServices;

// The save tests reach the write seam of the save component.
[assembly: InternalsVisibleTo("Saves.Tests")]
