/*
 * Lists the keys that music is played, stopped and looked up by.
 */
namespace GrooveSquad.Game.Audio;

public enum EMusic
{
    None = 0,
    bgm = 1,
}
