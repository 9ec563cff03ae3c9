using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Uwolnij.Game.Tests")]
