using System.Runtime.CompilerServices;

// The tests walk the box tree's node pool to check its invariants.
[assembly: InternalsVisibleTo("Battle.Tests")]
