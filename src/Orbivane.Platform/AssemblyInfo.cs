using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Orbivane.Platform.Raylib")]
[assembly: InternalsVisibleTo("Orbivane.Tests")]
[assembly: InternalsVisibleTo("Orbivane.Bench")]
