namespace Engine.UI;

/// <summary>The selected control is pressed from the keyboard (Enter, the remote's centre, gamepad A).</summary>
public interface ISubmitHandler
{
    void OnSubmit();
}
