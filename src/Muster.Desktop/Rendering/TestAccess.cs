using System.Runtime.CompilerServices;

// The window tests check the renderer's geometry (sprite shapes, fills, marker placement) directly.
[assembly: InternalsVisibleTo("Muster.Desktop.Tests")]
