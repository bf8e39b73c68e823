using System.Runtime.CompilerServices;

// The save tests fail atomic writes through the write seam.
[assembly: InternalsVisibleTo("Saves.Tests")]
