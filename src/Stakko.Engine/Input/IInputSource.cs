namespace Stakko.Engine.Input;

/// <summary>Fills the input snapshot at the start of each frame.</summary>
public interface IInputSource
{
    void Poll(InputSnapshot.Writer writer);
}
