/*
 * Decides whether every loop runs forward or odd ones run backward.
 */
namespace GrooveSquad.Engine.Tweening;

public enum LoopType { Restart, Yoyo }
