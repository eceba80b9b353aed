namespace App.Tests.Support;

/// <summary>A test that opens a file in LibreOffice Calc (Debian package libreoffice-calc): skipped with the reason where soffice is missing.</summary>
public sealed class SpreadsheetFactAttribute : FactAttribute
{
    /// <summary>Sets the skip reason from the machine.</summary>
    public SpreadsheetFactAttribute()
    {
        if (TestEnvironment.FindProgram("soffice") is null)
            Skip = "No soffice: the spreadsheet test opens the CSV in LibreOffice Calc (Debian package libreoffice-calc).";
    }
}
