/*
 * Collects the addresses of the Lua C API functions in one flat block, which vestra_init takes by
 * pointer. Resolve looks up each address by its exported name and returns the filled struct by
 * value. The fields are plain addresses, so nothing here checks a signature: the C side decides
 * how each one is called.
 */
using System.Runtime.InteropServices;

namespace Vestra.Lua.Native;

/// <summary>Mirror of <c>struct vestra_api</c>: the Lua functions the native side calls, field for field.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct LuaApiTable
{
    /// <summary>
    /// Position alone ties a field to its C counterpart. With 8-byte pointers this one is at offset
    /// 0, error at 8 and gettop at 16, so inserting, removing or swapping a field on one side only
    /// makes native code call the wrong function, with no compile error.
    /// </summary>
    public nint touserdata;
    public nint error;
    public nint gettop;
    public nint settop;
    public nint pushvalue;
    public nint rotate;
    public nint type;
    public nint tointegerx;
    public nint tolstring;
    public nint pushinteger;
    public nint pushlightuserdata;
    public nint pushlstring;
    public nint pushcclosure;
    public nint pushnil;
    public nint gettable;
    public nint getfield;
    public nint settable;
    public nint rawget;
    public nint rawgeti;
    public nint rawset;
    public nint rawseti;
    public nint createtable;
    public nint newuserdatauv;
    public nint setmetatable;
    /// <summary>
    /// lua_pcall is a macro over lua_pcallk in the Lua headers, so only the latter has an address
    /// to look up.
    /// </summary>
    public nint pcallk;
    public nint newthread;
    public nint rawlen;
    public nint checkstack;
    public nint concat;
    public nint setwarnf;
    /// <summary>
    /// The @ only escapes the C# keyword; the field's name is ref. It holds luaL_ref, from the
    /// auxiliary library.
    /// </summary>
    public nint @ref;
    public nint traceback;
    public nint where;
    /// <summary>
    /// Holds luaL_tolstring, which honours __tostring and pushes its result, unlike lua_tolstring
    /// in the tolstring field, which converts only strings and numbers, in place.
    /// </summary>
    public nint tolstringmeta;
    public nint loadbufferx;
    public nint next;
    public nint rawgetp;
    public nint rawsetp;
    public nint copy;
    public nint getmetatable;
    public nint pushboolean;
    public nint topointer;
    public nint tocfunction;
    public nint getupvalue;

    /// <summary>
    /// Assigns by name, so the order here is free, unlike that of the fields. A field left out
    /// still compiles and stays 0, a null function pointer for native code.
    /// </summary>
    public static LuaApiTable Resolve() => new()
    {
        touserdata = LuaNative.Get("lua_touserdata"),
        error = LuaNative.Get("lua_error"),
        gettop = LuaNative.Get("lua_gettop"),
        settop = LuaNative.Get("lua_settop"),
        pushvalue = LuaNative.Get("lua_pushvalue"),
        rotate = LuaNative.Get("lua_rotate"),
        type = LuaNative.Get("lua_type"),
        tointegerx = LuaNative.Get("lua_tointegerx"),
        tolstring = LuaNative.Get("lua_tolstring"),
        pushinteger = LuaNative.Get("lua_pushinteger"),
        pushlightuserdata = LuaNative.Get("lua_pushlightuserdata"),
        pushlstring = LuaNative.Get("lua_pushlstring"),
        pushcclosure = LuaNative.Get("lua_pushcclosure"),
        pushnil = LuaNative.Get("lua_pushnil"),
        gettable = LuaNative.Get("lua_gettable"),
        getfield = LuaNative.Get("lua_getfield"),
        settable = LuaNative.Get("lua_settable"),
        rawget = LuaNative.Get("lua_rawget"),
        rawgeti = LuaNative.Get("lua_rawgeti"),
        rawset = LuaNative.Get("lua_rawset"),
        rawseti = LuaNative.Get("lua_rawseti"),
        createtable = LuaNative.Get("lua_createtable"),
        newuserdatauv = LuaNative.Get("lua_newuserdatauv"),
        setmetatable = LuaNative.Get("lua_setmetatable"),
        pcallk = LuaNative.Get("lua_pcallk"),
        newthread = LuaNative.Get("lua_newthread"),
        rawlen = LuaNative.Get("lua_rawlen"),
        checkstack = LuaNative.Get("lua_checkstack"),
        concat = LuaNative.Get("lua_concat"),
        setwarnf = LuaNative.Get("lua_setwarnf"),
        @ref = LuaNative.Get("luaL_ref"),
        traceback = LuaNative.Get("luaL_traceback"),
        where = LuaNative.Get("luaL_where"),
        tolstringmeta = LuaNative.Get("luaL_tolstring"),
        loadbufferx = LuaNative.Get("luaL_loadbufferx"),
        next = LuaNative.Get("lua_next"),
        rawgetp = LuaNative.Get("lua_rawgetp"),
        rawsetp = LuaNative.Get("lua_rawsetp"),
        copy = LuaNative.Get("lua_copy"),
        getmetatable = LuaNative.Get("lua_getmetatable"),
        pushboolean = LuaNative.Get("lua_pushboolean"),
        topointer = LuaNative.Get("lua_topointer"),
        tocfunction = LuaNative.Get("lua_tocfunction"),
        getupvalue = LuaNative.Get("lua_getupvalue"),
    };
}
