namespace Stakko.Screens;

/// <summary>A component that shows a text of the table and writes it again when the language changes.</summary>
public interface ILocalized
{
    void Retext();
}
