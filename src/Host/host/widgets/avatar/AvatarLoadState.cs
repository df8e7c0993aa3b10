/*
 * Steps a queued avatar request through AvatarManager.Update: None starts it, Loading holds the
 * queue's head, Complete dequeues and delivers it.
 */
using LuaBinding;

[LuaExport]
public enum AvatarLoadState
{
    None = 0,
    Loading = 1,
    Complete = 2,
}
