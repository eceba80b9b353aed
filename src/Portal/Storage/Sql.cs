using System.Data.Common;

namespace Portal.Storage;

/// <summary>
/// Short forms for parameterised commands on either store; values only ever travel as parameters, named
/// <c>@name</c> in the text (both SQLite and Npgsql read that form).
/// </summary>
public static class Sql
{
    /// <summary>A command of <paramref name="connection"/> (in <paramref name="transaction"/> when given) with named parameters.</summary>
    public static DbCommand Command(this DbConnection connection, string text, DbTransaction? transaction, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = text;
        command.Transaction = transaction;
        foreach (var (name, value) in parameters) command.Parameters.Add(command.Parameter(name, value));
        return command;
    }

    /// <summary>A parameter of <paramref name="command"/>.</summary>
    public static DbParameter Parameter(this DbCommand command, string name, object? value)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value ?? DBNull.Value;
        return parameter;
    }

    /// <summary>Runs a statement; the number of rows it changed.</summary>
    public static int Execute(this DbConnection connection, string text, DbTransaction? transaction, params (string Name, object? Value)[] parameters)
    {
        using var command = connection.Command(text, transaction, parameters);
        return command.ExecuteNonQuery();
    }

    /// <summary>The first column of the first row, or null.</summary>
    public static object? Scalar(this DbConnection connection, string text, DbTransaction? transaction, params (string Name, object? Value)[] parameters)
    {
        using var command = connection.Command(text, transaction, parameters);
        var value = command.ExecuteScalar();
        return value is DBNull ? null : value;
    }

    /// <summary>Runs every statement of a command; the first column of the first row any of them answered, or null.</summary>
    public static object? Run(this DbConnection connection, string text, DbTransaction? transaction, params (string Name, object? Value)[] parameters)
    {
        using var command = connection.Command(text, transaction, parameters);
        using var reader = command.ExecuteReader();
        object? first = null;
        do
        {
            if (first is null && reader.Read() && !reader.IsDBNull(0)) first = reader.GetValue(0);
        }
        while (reader.NextResult());
        return first;
    }
}
