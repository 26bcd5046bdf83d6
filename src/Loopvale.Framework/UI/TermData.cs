namespace VexFrame.UI;

/// <summary>One line of the text table: the term and one text per column, in column order.</summary>
public readonly record struct TermData(string Term, string[] Languages);
