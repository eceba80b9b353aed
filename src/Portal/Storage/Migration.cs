using System.Data.Common;

namespace Portal.Storage;

/// <summary>
/// One step of the schema: its statements in the common form of <see cref="Schema"/>, then an optional
/// step in code (for data that SQL of both stores cannot compute alike).
/// </summary>
public sealed record Migration(int Version, string[] Statements, Action<DbConnection, DbTransaction>? Code = null);
