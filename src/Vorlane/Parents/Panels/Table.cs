namespace Vorlane.Parents.Panels;

/// <summary>
/// A small table: row and column headers and a cell for each pair, coloured by how often it went right at the
/// first try (<see cref="TableCell"/>); a pair that does not exist has a null cell and is left blank.
/// </summary>
/// <param name="Corner">The text in the top left corner (such as "a + b").</param>
/// <param name="Rows">The row headers.</param>
/// <param name="Columns">The column headers.</param>
/// <param name="Cells">Row by row, one entry per column.</param>
public sealed record Table(string Corner, IReadOnlyList<string> Rows, IReadOnlyList<string> Columns, IReadOnlyList<IReadOnlyList<TableCell?>> Cells);
