namespace Stakko.Screens;

/// <summary>The screens the screen manager switches between.</summary>
public enum Menus
{
    MAIN = 0,
    INGAME = 1,
    PAUSE = 2,
    GAMEOVER = 3,
}
