/*
 * A minimal native 2D engine for the end-to-end test: a shared library named vondClient that exports
 * every entry point the host calls, makes its own Lua state with luaL_newstate and luaL_openlibs, as a
 * real engine does, and from inside ApplicationUpdate runs Lua that calls the host's LuaHelper.
 *
 * Built by the tests with the machine's C compiler and linked against the Lua 5.4 shared library that
 * ships with the app, so that the process holds one Lua. No Lua header is used: the few functions
 * below are declared from the public Lua 5.4 C API reference.
 *
 * Every line it reports goes to standard output, prefixed with "vondClient: " and flushed at once.
 */
#include <stddef.h>
#include <stdint.h>
#include <stdio.h>
#include <string.h>

typedef struct lua_State lua_State;
typedef int (*lua_CFunction)(lua_State *L);
typedef intptr_t lua_KContext;
typedef int (*lua_KFunction)(lua_State *L, int status, lua_KContext ctx);

extern lua_State *luaL_newstate(void);
extern void luaL_openlibs(lua_State *L);
extern int luaL_loadstring(lua_State *L, const char *s);
extern int lua_pcallk(lua_State *L, int nargs, int nresults, int msgh, lua_KContext ctx, lua_KFunction k);
extern const char *lua_tolstring(lua_State *L, int idx, size_t *len);
extern int lua_getglobal(lua_State *L, const char *name);
extern void lua_setglobal(lua_State *L, const char *name);
extern void lua_pushcclosure(lua_State *L, lua_CFunction fn, int n);
extern void lua_settop(lua_State *L, int idx);
extern int lua_gettop(lua_State *L);
extern void lua_close(lua_State *L);

#define EXPORT __attribute__((visibility("default")))
#define BRIDGE_FUNCTIONS 9

static lua_State *state;
static int progress_calls;
static int render_func_calls;
static int render_events;
static int bridge_functions;
static void *bridge[BRIDGE_FUNCTIONS];

static void say(const char *text)
{
    printf("vondClient: %s\n", text);
    fflush(stdout);
}

static int report(lua_State *L)
{
    const char *text = lua_tolstring(L, 1, NULL);
    say(text != NULL ? text : "(not a string)");
    return 0;
}

/* The game: waits for the host's binding, then exercises it once and keeps a callback pending. */
static const char *game =
    "local frames, done = 0, false\n"
    "function update()\n"
    "  frames = frames + 1\n"
    "  if done or type(LuaHelper) == 'nil' then return end\n"
    "  done = true\n"
    "  report('LuaHelper reached at update ' .. frames)\n"
    "  report('XOR ' .. LuaHelper.XOR(12, 10))\n"
    "  local secret = LuaHelper.EncryptAes('hello', 'k')\n"
    "  report('round trip ' .. LuaHelper.DecryptAes(secret, 'k'))\n"
    "  report('vector ' .. tostring(Vector3(1, 2, 3).y))\n"
    "  local ok, err = pcall(function() local t = {} t[1] = t return String.Concat(t) end)\n"
    "  report('self-containing table refused ' .. tostring(not ok))\n"
    "  LuaHelper.SendGetVestraWebRequest('http://127.0.0.1:9/none', function() report('unexpected success') end)\n"
    "  local gm = LuaHelper.GetGameManager()\n"
    "  report('game manager locked ' .. tostring(not pcall(function() gm.Enabled = false end)))\n"
    "end\n";

static void run(const char *what)
{
    int top = lua_gettop(state);
    if (lua_getglobal(state, what) != 6 /* LUA_TFUNCTION */ || lua_pcallk(state, 0, 0, 0, 0, NULL) != 0) {
        const char *message = lua_tolstring(state, -1, NULL);
        printf("vondClient: Lua error in %s: %s\n", what, message != NULL ? message : "?");
        fflush(stdout);
    }
    lua_settop(state, top);
}

static void render_event(int event_id)
{
    (void)event_id;
    render_events++;
}

EXPORT int CheckGameHideLoadingBg(void) { return 0; }

/* Half-way first, so that the host shows its unpack progress once. */
EXPORT int Nox2DGameClientResetSfd(void) { return progress_calls++ == 0 ? 50 : 100; }

EXPORT void SetK3DModelViewBridge(void *const *table)
{
    bridge_functions = 0;
    for (int i = 0; i < BRIDGE_FUNCTIONS; i++) {
        bridge[i] = table[i];
        bridge_functions += bridge[i] != NULL;
    }
}

EXPORT int Nox2DGameClientStart(void)
{
    char line[64];
    snprintf(line, sizeof line, "game client started with %d bridge functions", bridge_functions);
    say(line);
    state = luaL_newstate();
    luaL_openlibs(state);
    lua_pushcclosure(state, report, 0);
    lua_setglobal(state, "report");
    if (luaL_loadstring(state, game) != 0 || lua_pcallk(state, 0, 0, 0, 0, NULL) != 0) {
        say("the game script did not load");
    }
    return 0;
}

EXPORT int GetRenderWorkerState(void) { return state != NULL ? 1 : 0; }

EXPORT void *ApplicationInit(void) { return state != NULL ? (void *)state : NULL; }

EXPORT void *Nox2DGameClientGetLuaState(void) { return state; }

EXPORT void ApplicationUpdate(void *application)
{
    (void)application;
    if (state != NULL) {
        run("update");
    }
}

/* No function to give at the first ask: the host must ask again next frame. */
EXPORT void *GetRenderEventFunc(void) { return render_func_calls++ == 0 ? NULL : (void *)render_event; }

EXPORT void ApplicationExit(void)
{
    char line[64];
    snprintf(line, sizeof line, "exit after %d render events", render_events);
    say(line);
}

/* The engine owns its state and closes it here: the host must have let go of it already. */
EXPORT void Nox2DGameClientStop(void)
{
    if (state != NULL) {
        lua_close(state);
        state = NULL;
    }
    say("game client stopped, Lua state closed");
}

EXPORT void SetEditorMode(int editor_mode) { (void)editor_mode; }

EXPORT void Nox2DGameSetResolution(int width, int height) { (void)width; (void)height; }
