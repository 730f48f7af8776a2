/*
 * Finds the depth by probing getstack, which succeeds only for levels below the number of active
 * calls.
 */
namespace Vestra.Lua.Debugging;

/// <summary>Counts active calls on a Lua thread.</summary>
public static unsafe class LuaStackDepth
{
    public static int Of(nint thread)
    {
        if (thread == 0)
        {
            return 0;
        }

        LuaDebugRecord ar;

        // Doubling then bisecting keeps deep stacks cheap.
        int high = 1;
        while (LuaDebugNative.getstack(thread, high, &ar) != 0)
        {
            high *= 2;
        }

        // With 5 calls, levels 1, 2 and 4 exist and 8 does not, so bisecting 4 to 8 ends at 5.
        int low = high / 2;
        while (low < high)
        {
            int mid = (low + high) / 2;
            if (LuaDebugNative.getstack(thread, mid, &ar) != 0)
            {
                low = mid + 1;
            }
            else
            {
                high = mid;
            }
        }

        return low;
    }
}
