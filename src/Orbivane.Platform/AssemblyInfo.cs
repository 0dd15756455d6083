using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Orbivane")]
[assembly: InternalsVisibleTo("Orbivane.Tests")]
[assembly: InternalsVisibleTo("Orbivane.Bench")]
