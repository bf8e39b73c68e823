using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Kcp.Tests")]
[assembly: InternalsVisibleTo("Kcp.Bench")]
