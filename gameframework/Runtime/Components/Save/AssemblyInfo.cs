using System.Runtime.CompilerServices;

// The save tests give the save component small read limits.
[assembly: InternalsVisibleTo("Saves.Tests")]
