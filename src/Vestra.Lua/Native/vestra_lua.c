/*
 * The native half of the Vestra Lua binding.
 *
 * A Lua error is a longjmp. It must never cross a managed frame, so managed code never raises:
 * host functions return a code to the trampoline below, which raises for them from C, and every
 * host-side Lua operation that can raise (allocation, metamethods) runs here under lua_pcall.
 *
 * No Lua header is needed: the few declarations below follow the public Lua 5.4 API, and the
 * functions themselves are handed over by the managed side from the Lua library it already
 * loaded, so this library can never bind to a second copy of Lua.
 */
#include <stddef.h>
#include <stdint.h>
#include <stdlib.h>
#include <string.h>

typedef struct lua_State lua_State;
typedef int (*lua_CFunction)(lua_State *L);
typedef intptr_t lua_KContext;
typedef int (*lua_KFunction)(lua_State *L, int status, lua_KContext ctx);
typedef long long lua_Integer;
typedef double lua_Number;
typedef void (*lua_WarnFunction)(void *ud, const char *msg, int tocont);

#define LUA_REGISTRYINDEX (-1000000 - 1000)
#define upvalue(i) (LUA_REGISTRYINDEX - (i))
#define LUA_TNIL 0
#define LUA_TNUMBER 3
#define LUA_TSTRING 4
#define LUA_TTABLE 5
#define LUA_TFUNCTION 6
#define LUA_TUSERDATA 7
#define LUA_OK 0
#define LUA_RIDX_GLOBALS 2

#define VESTRA_OBJECT_MAGIC 0x424F415254534556ULL /* "VESTRAOB" */
#define VESTRA_VALUE_MAGIC 0x4C56415254534556ULL  /* "VESTRAVL" */
#define VESTRA_MAX_VALUE 128

/* Filled by the managed side, field for field; the size is checked at init. */
struct vestra_api {
    void *(*touserdata)(lua_State *L, int idx);
    int (*error)(lua_State *L);
    int (*gettop)(lua_State *L);
    void (*settop)(lua_State *L, int idx);
    void (*pushvalue)(lua_State *L, int idx);
    void (*rotate)(lua_State *L, int idx, int n);
    int (*type)(lua_State *L, int idx);
    lua_Integer (*tointegerx)(lua_State *L, int idx, int *isnum);
    const char *(*tolstring)(lua_State *L, int idx, size_t *len);
    void (*pushinteger)(lua_State *L, lua_Integer n);
    void (*pushlightuserdata)(lua_State *L, void *p);
    const char *(*pushlstring)(lua_State *L, const char *s, size_t len);
    void (*pushcclosure)(lua_State *L, lua_CFunction fn, int n);
    void (*pushnil)(lua_State *L);
    int (*gettable)(lua_State *L, int idx);
    int (*getfield)(lua_State *L, int idx, const char *k);
    void (*settable)(lua_State *L, int idx);
    int (*rawget)(lua_State *L, int idx);
    int (*rawgeti)(lua_State *L, int idx, lua_Integer n);
    void (*rawset)(lua_State *L, int idx);
    void (*rawseti)(lua_State *L, int idx, lua_Integer n);
    void (*createtable)(lua_State *L, int narr, int nrec);
    void *(*newuserdatauv)(lua_State *L, size_t size, int nuvalue);
    int (*setmetatable)(lua_State *L, int idx);
    int (*pcallk)(lua_State *L, int nargs, int nresults, int errfunc, lua_KContext ctx, lua_KFunction k);
    lua_State *(*newthread)(lua_State *L);
    size_t (*rawlen)(lua_State *L, int idx);
    int (*checkstack)(lua_State *L, int n);
    void (*concat)(lua_State *L, int n);
    void (*setwarnf)(lua_State *L, lua_WarnFunction f, void *ud);
    int (*ref)(lua_State *L, int t);
    void (*traceback)(lua_State *L, lua_State *L1, const char *msg, int level);
    void (*where)(lua_State *L, int lvl);
    const char *(*tolstringmeta)(lua_State *L, int idx, size_t *len);
    int (*loadbufferx)(lua_State *L, const char *buff, size_t sz, const char *name, const char *mode);
    int (*next)(lua_State *L, int idx);
    int (*rawgetp)(lua_State *L, int idx, const void *p);
    void (*rawsetp)(lua_State *L, int idx, const void *p);
    void (*copy)(lua_State *L, int fromidx, int toidx);
    int (*getmetatable)(lua_State *L, int idx);
    void (*pushboolean)(lua_State *L, int b);
    const void *(*topointer)(lua_State *L, int idx);
    lua_CFunction (*tocfunction)(lua_State *L, int idx);
    const char *(*getupvalue)(lua_State *L, int funcindex, int n);
};

/* Dispatch results besides a result count (>= 0). */
#define RESULT_RAISE_WITH_WHERE (-1) /* message on top: prefix the position, then raise */
#define RESULT_RAISE (-2)            /* error value on top: raise it as it is */
#define RESULT_DEFERRED (-3)         /* one result described in the calling thread's record */

#define DEFERRED_STRING 1
#define DEFERRED_VALUE 2
#define DEFERRED_OBJECT 3

/* The one result a host function hands back for this side to push (it may allocate, so it is
   pushed here, where raising is allowed). Also carries the operands of protected operations. Each
   thread that drives Lua has its own, owned by the managed side and handed in with every use, so
   two states run from two threads never share one. */
struct vestra_record {
    int kind;
    int ref1;        /* deferred object: cache table ref; value/object: metatable ref */
    int ref2;        /* deferred object: metatable ref */
    int pad;
    int64_t slot;
    uint64_t tag;
    const char *str;
    size_t len;
    unsigned char data[VESTRA_MAX_VALUE];
};

/* The managed dispatcher; a deferred result is described in the record it names through *deferred. */
typedef int (*vestra_dispatch_fn)(lua_State *L, int id, struct vestra_record **deferred);
typedef void (*vestra_warn_fn)(intptr_t owner, const char *msg, int len);

/* What a server shares with this side: how deeply its host operations nest now, and its own handle. */
struct vestra_server {
    int depth;
    int pad;
    intptr_t handle;
};

/* Calls a managed function written for one operation (its body: it reads its own arguments and calls
   its member), catching what it throws; the body is opaque here. */
typedef int (*vestra_direct_fn)(lua_State *L, int id, struct vestra_server *server, struct vestra_record **deferred, void *body);

/* Set once at init and never changed: the same for every state and thread. */
static struct vestra_api api;
static vestra_dispatch_fn dispatch;
static vestra_warn_fn warn_sink;
static vestra_direct_fn direct;
static int max_depth;

struct object_box { uint64_t magic; int64_t slot; };
struct value_head { uint64_t magic; uint64_t tag; };

int vestra_init(const struct vestra_api *a, int api_size, int record_size, vestra_dispatch_fn d, vestra_warn_fn w, vestra_direct_fn dc, int depth_limit)
{
    if (api_size != (int)sizeof(struct vestra_api) || record_size != (int)sizeof(struct vestra_record)) {
        return 0;
    }
    api = *a;
    dispatch = d;
    warn_sink = w;
    direct = dc;
    max_depth = depth_limit;
    return 1;
}


/* ---- from a host function's result code to what Lua sees ---- */

/*
 * All boxes of a type share its metatable: __index finds a method (a closure, handed back from C) or a
 * getter (one call into managed code) with one table look-up, __newindex a setter, and the operators,
 * __gc and __tostring are there too. A new box costs a userdata and a metatable store.
 */
static void push_new_object(lua_State *L, int cache_ref, int mt_ref, int64_t slot)
{
    struct object_box *box = (struct object_box *)api.newuserdatauv(L, sizeof(struct object_box), 0);
    box->magic = VESTRA_OBJECT_MAGIC;
    box->slot = slot;
    api.rawgeti(L, LUA_REGISTRYINDEX, mt_ref);
    api.setmetatable(L, -2);
    api.rawgeti(L, LUA_REGISTRYINDEX, cache_ref);
    api.pushvalue(L, -2);
    api.rawseti(L, -2, slot);
    api.settop(L, -2);
}

static void push_new_value(lua_State *L, int mt_ref, uint64_t tag, const unsigned char *data, size_t size)
{
    unsigned char copy[VESTRA_MAX_VALUE];
    /* Allocating may run finalisers that reuse the record: copy first. */
    memcpy(copy, data, size);
    struct value_head *head = (struct value_head *)api.newuserdatauv(L, sizeof(struct value_head) + size, 0);
    head->magic = VESTRA_VALUE_MAGIC;
    head->tag = tag;
    memcpy(head + 1, copy, size);
    api.rawgeti(L, LUA_REGISTRYINDEX, mt_ref);
    api.setmetatable(L, -2);
}

static void push_deferred(lua_State *L, const struct vestra_record *record)
{
    switch (record->kind) {
    case DEFERRED_STRING:
        api.pushlstring(L, record->str, record->len);
        break;
    case DEFERRED_VALUE:
        push_new_value(L, record->ref1, record->tag, record->data, record->len);
        break;
    case DEFERRED_OBJECT: {
        int cache_ref = record->ref1, mt_ref = record->ref2;
        int64_t slot = record->slot;
        push_new_object(L, cache_ref, mt_ref, slot);
        break;
    }
    default:
        api.pushnil(L);
        break;
    }
}

static int finish(lua_State *L, int n, const struct vestra_record *deferred)
{
    if (n >= 0) {
        return n;
    }
    if (n == RESULT_DEFERRED && deferred != NULL) {
        push_deferred(L, deferred);
        return 1;
    }
    if (n == RESULT_RAISE_WITH_WHERE && api.type(L, -1) == LUA_TSTRING) {
        api.where(L, 1);
        api.rotate(L, -2, 1);
        api.concat(L, 2);
    }
    return api.error(L);
}

#define POOL_SIZE 4000

/*
 * The operations that have an entry of their own (the generated ones) are called straight from here;
 * the rest, and every call while a profiler counts them or once the nesting is at its limit, go through
 * the dispatcher, which looks the operation up, counts it and words the errors. Written by the
 * registering thread before the operation is handed to Lua, read by the thread that calls it.
 */
struct vestra_op {
    void *entry;
    struct vestra_server *server;
};
static struct vestra_op ops[POOL_SIZE];
static int generic_only;

void vestra_set_entry(int id, void *entry, struct vestra_server *server)
{
    if (id >= 0 && id < POOL_SIZE) {
        ops[id].server = server;
        ops[id].entry = entry;
    }
}

void vestra_set_generic_only(int on)
{
    __atomic_store_n(&generic_only, on, __ATOMIC_RELAXED);
}

/* One host operation, from the call to what Lua sees. */
static inline int call_host(lua_State *L, int id)
{
    struct vestra_record *deferred = NULL;
    int n;
    const struct vestra_op *op = (unsigned)id < POOL_SIZE ? &ops[id] : NULL;
    struct vestra_server *s;
    if (op != NULL && op->entry != NULL && (s = op->server)->depth < max_depth
        && !__atomic_load_n(&generic_only, __ATOMIC_RELAXED)) {
        s->depth++;
        n = direct(L, id, s, &deferred, op->entry);
        s->depth--;
    } else {
        n = dispatch(L, id, &deferred);
    }
    return finish(L, n, deferred);
}

static int trampoline(lua_State *L)
{
    int id = (int)(intptr_t)api.touserdata(L, upvalue(1));
    return call_host(L, id);
}

/*
 * The first operations each get a C function of their own that knows its id, so that a call reads no
 * upvalue: that read is a fair share of a short call. Later ids use the trampoline above.
 */
static int __attribute__((noinline)) call_id(lua_State *L, int id) { return call_host(L, id); }
#define POOLED(name, id) static int name(lua_State *L) { return call_id(L, id); }
#define POOLED_REF(name, id) name,
/* Each level its own macro: a macro cannot expand itself. */
#define POOL_10(n, v) POOLED(n##0, (v) * 10 + 0) POOLED(n##1, (v) * 10 + 1) POOLED(n##2, (v) * 10 + 2) POOLED(n##3, (v) * 10 + 3) POOLED(n##4, (v) * 10 + 4) POOLED(n##5, (v) * 10 + 5) POOLED(n##6, (v) * 10 + 6) POOLED(n##7, (v) * 10 + 7) POOLED(n##8, (v) * 10 + 8) POOLED(n##9, (v) * 10 + 9)
#define POOL_100(n, v) POOL_10(n##0, (v) * 10 + 0) POOL_10(n##1, (v) * 10 + 1) POOL_10(n##2, (v) * 10 + 2) POOL_10(n##3, (v) * 10 + 3) POOL_10(n##4, (v) * 10 + 4) POOL_10(n##5, (v) * 10 + 5) POOL_10(n##6, (v) * 10 + 6) POOL_10(n##7, (v) * 10 + 7) POOL_10(n##8, (v) * 10 + 8) POOL_10(n##9, (v) * 10 + 9)
#define POOL_1000(n, v) POOL_100(n##0, (v) * 10 + 0) POOL_100(n##1, (v) * 10 + 1) POOL_100(n##2, (v) * 10 + 2) POOL_100(n##3, (v) * 10 + 3) POOL_100(n##4, (v) * 10 + 4) POOL_100(n##5, (v) * 10 + 5) POOL_100(n##6, (v) * 10 + 6) POOL_100(n##7, (v) * 10 + 7) POOL_100(n##8, (v) * 10 + 8) POOL_100(n##9, (v) * 10 + 9)
#define REF_10(n, v) POOLED_REF(n##0, (v) * 10 + 0) POOLED_REF(n##1, (v) * 10 + 1) POOLED_REF(n##2, (v) * 10 + 2) POOLED_REF(n##3, (v) * 10 + 3) POOLED_REF(n##4, (v) * 10 + 4) POOLED_REF(n##5, (v) * 10 + 5) POOLED_REF(n##6, (v) * 10 + 6) POOLED_REF(n##7, (v) * 10 + 7) POOLED_REF(n##8, (v) * 10 + 8) POOLED_REF(n##9, (v) * 10 + 9)
#define REF_100(n, v) REF_10(n##0, (v) * 10 + 0) REF_10(n##1, (v) * 10 + 1) REF_10(n##2, (v) * 10 + 2) REF_10(n##3, (v) * 10 + 3) REF_10(n##4, (v) * 10 + 4) REF_10(n##5, (v) * 10 + 5) REF_10(n##6, (v) * 10 + 6) REF_10(n##7, (v) * 10 + 7) REF_10(n##8, (v) * 10 + 8) REF_10(n##9, (v) * 10 + 9)
#define REF_1000(n, v) REF_100(n##0, (v) * 10 + 0) REF_100(n##1, (v) * 10 + 1) REF_100(n##2, (v) * 10 + 2) REF_100(n##3, (v) * 10 + 3) REF_100(n##4, (v) * 10 + 4) REF_100(n##5, (v) * 10 + 5) REF_100(n##6, (v) * 10 + 6) REF_100(n##7, (v) * 10 + 7) REF_100(n##8, (v) * 10 + 8) REF_100(n##9, (v) * 10 + 9)
/* pooled_0000 .. pooled_3999 */
POOL_1000(pooled_0, 0) POOL_1000(pooled_1, 1) POOL_1000(pooled_2, 2) POOL_1000(pooled_3, 3)
static const lua_CFunction pooled[POOL_SIZE] = { REF_1000(pooled_0, 0) REF_1000(pooled_1, 1) REF_1000(pooled_2, 2) REF_1000(pooled_3, 3) };

/* What a name that no member has was used for; the managed miss operation words the error. */
enum { MISS_READ = 1, MISS_WRITE = 2, MISS_STATIC_READ = 3, MISS_STATIC_WRITE = 4 };

/* stack: any, name. Raises the error the type's miss operation (its id at upvalue slot) words: it names
   the type and the nearest names it has. */
static int member_miss(lua_State *L, int slot, int kind)
{
    api.settop(L, 2);
    api.pushinteger(L, kind);
    return call_host(L, (int)api.tointegerx(L, upvalue(slot), NULL));
}

/* stack: any, key. "<what><key>' in '<type name at upvalue name_slot>'", raised at the caller's line. */
static int member_error(lua_State *L, int name_slot, const char *what)
{
    api.settop(L, 2);
    api.pushlstring(L, what, strlen(what));
    if (api.type(L, 2) == LUA_TSTRING) {
        api.pushvalue(L, 2);
    } else {
        api.tolstringmeta(L, 2, NULL);
    }
    api.pushlstring(L, "' in '", 6);
    api.pushvalue(L, upvalue(name_slot));
    api.pushlstring(L, "'", 1);
    api.concat(L, 5);
    return finish(L, RESULT_RAISE_WITH_WHERE, NULL);
}

/* __index of host objects and value boxes, called with (box, key). Upvalues: members (name -> method
   closure, or getter id; the base types' members copied in), type name, indexer id or nil, the miss id.
   A method comes back from here without entering managed code. */
static int member_index(lua_State *L)
{
    api.pushvalue(L, 2);
    int t = api.rawget(L, upvalue(1));
    if (t == LUA_TFUNCTION) {
        return 1;
    }
    /* Only ids are numbers there: anything else (a script's own value, put in through the debug
       library) is no member, never some other operation's id. */
    if (t == LUA_TNUMBER) {
        /* A getter: it reads the box at 1; its result goes on top, above the id. */
        return call_host(L, (int)api.tointegerx(L, -1, NULL));
    }
    if (api.type(L, 2) == LUA_TSTRING) {
        return member_miss(L, 4, MISS_READ);
    }
    api.settop(L, 2);
    if (api.type(L, upvalue(3)) != LUA_TNIL) {
        return call_host(L, (int)api.tointegerx(L, upvalue(3), NULL));
    }
    return member_error(L, 2, "cannot index with '");
}

/* __newindex of host objects. Upvalues: setters (name -> id), the miss id, type name, indexer id or nil. */
static int object_newindex(lua_State *L)
{
    if (api.gettop(L) != 3) {
        api.settop(L, 3);
    }
    /* The setters table holds string keys only: any other key misses. The setter reads 1 and 3. */
    api.pushvalue(L, 2);
    if (api.rawget(L, upvalue(1)) == LUA_TNUMBER) {
        int id = (int)api.tointegerx(L, -1, NULL);
        return call_host(L, id);
    }
    if (api.type(L, 2) == LUA_TSTRING) {
        return member_miss(L, 2, MISS_WRITE);
    }
    api.settop(L, 3);
    if (api.type(L, upvalue(4)) != LUA_TNIL) {
        int id = (int)api.tointegerx(L, upvalue(4), NULL);
        return call_host(L, id);
    }
    api.settop(L, 2);
    return member_error(L, 3, "cannot index with '");
}

/*
 * The member names of a type, by the identity of their Lua strings: a short string is interned, so the
 * name a script writes is the very string that keys the members table, and lua_topointer gives it
 * without converting anything (a number key gives NULL). The table keeps its keys alive, so while its
 * closure can be called no other object can take their addresses. Each cached type has __index and
 * __newindex functions of its own that know its slot here: a script can reach a closure's upvalues
 * through the debug library, but not this, so nothing it does makes this side read memory it should not.
 * Built at registration; a name missing here (a long name, a miss) takes the table path above.
 */
enum { MEMBER_OPERATION = 1, MEMBER_METHOD = 2, MEMBER_LIGHT_METHOD = 3 };

struct member_slot {
    const void *key;
    int kind;
    int value;          /* an operation id, or the method's index in the closures table */
    lua_CFunction light; /* a method that is a C function without upvalues: pushed as it is */
};

struct member_cache {
    size_t mask;
    struct member_slot slots[];
};

#define TYPE_POOL 1024
static struct {
    struct member_cache *index;
    struct member_cache *newindex;
} type_caches[TYPE_POOL];

static size_t key_hash(const void *key)
{
    uint64_t h = (uint64_t)(uintptr_t)key;
    h ^= h >> 29;
    h *= 0x9E3779B97F4A7C15ULL;
    return (size_t)(h >> 32);
}

static const struct member_slot *find_member(const struct member_cache *c, const void *key)
{
    if (c == NULL || key == NULL) {
        return NULL;
    }
    for (size_t i = key_hash(key) & c->mask;; i = (i + 1) & c->mask) {
        const struct member_slot *slot = &c->slots[i];
        if (slot->key == key) {
            return slot;
        }
        if (slot->key == NULL) {
            return NULL;
        }
    }
}

/* Upvalues: those of member_index, then the closures table (method index -> closure). */
static int __attribute__((noinline)) cached_index(lua_State *L, int type)
{
    const struct member_slot *m = find_member(type_caches[type].index, api.topointer(L, 2));
    if (m != NULL) {
        if (m->kind == MEMBER_OPERATION) {
            /* A getter: it reads the box at 1 and pushes its result. */
            return call_host(L, m->value);
        }
        if (m->kind == MEMBER_LIGHT_METHOD) {
            /* No upvalues: pushing it allocates nothing and cannot raise. */
            api.pushcclosure(L, m->light, 0);
            return 1;
        }
        api.rawgeti(L, upvalue(5), m->value);
        return 1;
    }
    return member_index(L);
}

/* Upvalues: those of object_newindex. A setter reads 1 and 3. */
static int __attribute__((noinline)) cached_newindex(lua_State *L, int type)
{
    const struct member_slot *m = find_member(type_caches[type].newindex, api.topointer(L, 2));
    if (m != NULL) {
        return call_host(L, m->value);
    }
    return object_newindex(L);
}

#define TYPED(name, id) static int name##_index(lua_State *L) { return cached_index(L, id); } static int name##_newindex(lua_State *L) { return cached_newindex(L, id); }
#define TYPED_REF_INDEX(name, id) name##_index,
#define TYPED_REF_NEWINDEX(name, id) name##_newindex,
#define TYPED_8(m, n, v) m(n##0, (v) * 8 + 0) m(n##1, (v) * 8 + 1) m(n##2, (v) * 8 + 2) m(n##3, (v) * 8 + 3) m(n##4, (v) * 8 + 4) m(n##5, (v) * 8 + 5) m(n##6, (v) * 8 + 6) m(n##7, (v) * 8 + 7)
#define TYPED_64(m, n, v) TYPED_8(m, n##0, (v) * 8 + 0) TYPED_8(m, n##1, (v) * 8 + 1) TYPED_8(m, n##2, (v) * 8 + 2) TYPED_8(m, n##3, (v) * 8 + 3) TYPED_8(m, n##4, (v) * 8 + 4) TYPED_8(m, n##5, (v) * 8 + 5) TYPED_8(m, n##6, (v) * 8 + 6) TYPED_8(m, n##7, (v) * 8 + 7)
#define TYPED_512(m, n, v) TYPED_64(m, n##0, (v) * 8 + 0) TYPED_64(m, n##1, (v) * 8 + 1) TYPED_64(m, n##2, (v) * 8 + 2) TYPED_64(m, n##3, (v) * 8 + 3) TYPED_64(m, n##4, (v) * 8 + 4) TYPED_64(m, n##5, (v) * 8 + 5) TYPED_64(m, n##6, (v) * 8 + 6) TYPED_64(m, n##7, (v) * 8 + 7)
/* type_0000 .. type_1777 (octal digits), 1024 in all */
TYPED_512(TYPED, type_0, 0) TYPED_512(TYPED, type_1, 1)
static const lua_CFunction typed_index[TYPE_POOL] = { TYPED_512(TYPED_REF_INDEX, type_0, 0) TYPED_512(TYPED_REF_INDEX, type_1, 1) };
static const lua_CFunction typed_newindex[TYPE_POOL] = { TYPED_512(TYPED_REF_NEWINDEX, type_0, 0) TYPED_512(TYPED_REF_NEWINDEX, type_1, 1) };

/* stack: a members table -> (for __index) its closures table. Fills the cache of type slot `type`. */
static int build_member_cache(lua_State *L, int type, int for_newindex)
{
    size_t names = 0;
    api.pushnil(L);
    while (api.next(L, 1)) {
        names += api.type(L, -2) == LUA_TSTRING;
        api.settop(L, -2);
    }
    size_t capacity = 4;
    while (capacity < 2 * names) {
        capacity <<= 1;
    }
    struct member_cache *c = (struct member_cache *)calloc(1, sizeof(struct member_cache) + capacity * sizeof(struct member_slot));
    if (c == NULL) {
        api.pushlstring(L, "not enough memory", 17);
        return api.error(L);
    }
    c->mask = capacity - 1;
    int methods = 0;
    if (!for_newindex) {
        api.createtable(L, 0, 0);
    }
    api.pushnil(L);
    while (api.next(L, 1)) {
        int t = api.type(L, -1);
        if (api.type(L, -2) == LUA_TSTRING && (t == LUA_TNUMBER || (t == LUA_TFUNCTION && !for_newindex))) {
            int kind = MEMBER_OPERATION, value = 0;
            lua_CFunction light = NULL;
            if (t == LUA_TNUMBER) {
                value = (int)api.tointegerx(L, -1, NULL);
            } else if ((light = api.tocfunction(L, -1)) != NULL && api.getupvalue(L, -1, 1) == NULL) {
                /* The operations with a C function of their own are pushed without upvalues. */
                kind = MEMBER_LIGHT_METHOD;
            } else {
                api.settop(L, -1 - (light != NULL)); /* the upvalue getupvalue pushed, if any */
                light = NULL;
                kind = MEMBER_METHOD;
                value = ++methods;
                api.pushvalue(L, -1);
                api.rawseti(L, 2, value);
            }
            size_t i = key_hash(api.topointer(L, -2)) & c->mask;
            while (c->slots[i].key != NULL) {
                i = (i + 1) & c->mask;
            }
            c->slots[i].key = api.topointer(L, -2);
            c->slots[i].kind = kind;
            c->slots[i].value = value;
            c->slots[i].light = light;
        }
        api.settop(L, -2);
    }
    if (for_newindex) {
        free(type_caches[type].newindex);
        type_caches[type].newindex = c;
        return 0;
    }
    free(type_caches[type].index);
    type_caches[type].index = c;
    return 1;
}

/* Lets a type slot go, once nothing can call its functions (its state is closed). */
void vestra_release_type(int type)
{
    if (type >= 0 && type < TYPE_POOL) {
        free(type_caches[type].index);
        free(type_caches[type].newindex);
        type_caches[type].index = NULL;
        type_caches[type].newindex = NULL;
    }
}

/* __index / __newindex of class tables (static members). Upvalues: getters or setters, the miss id, type name. */
static int static_index(lua_State *L)
{
    api.settop(L, 2);
    api.pushvalue(L, 2);
    if (api.gettable(L, upvalue(1)) == LUA_TNUMBER) {
        int id = (int)api.tointegerx(L, -1, NULL);
        api.settop(L, 2);
        return call_host(L, id);
    }
    /* An unknown name is an error, as on an object; a key that is no name (ipairs' 1) reads as nil, as
       does any name of a table registered to read like a plain table (no miss id). */
    if (api.type(L, 2) == LUA_TSTRING && api.type(L, upvalue(2)) != LUA_TNIL) {
        return member_miss(L, 2, MISS_STATIC_READ);
    }
    api.pushnil(L);
    return 1;
}

static int static_newindex(lua_State *L)
{
    api.settop(L, 3);
    api.pushvalue(L, 2);
    if (api.gettable(L, upvalue(1)) == LUA_TNUMBER) {
        int id = (int)api.tointegerx(L, -1, NULL);
        api.settop(L, 3);
        return call_host(L, id);
    }
    if (api.type(L, 2) == LUA_TSTRING) {
        return member_miss(L, 2, MISS_STATIC_WRITE);
    }
    api.settop(L, 2);
    return member_error(L, 3, "cannot index with '");
}

/* vestra.has(t, name): whether t[name] reads as a value, not nil, without an error (a script's test
   for an optional member, now that an unknown name raises). */
static int index_value(lua_State *L)
{
    api.gettable(L, 1);
    return 1;
}

static int vestra_has(lua_State *L)
{
    api.settop(L, 2);
    api.pushcclosure(L, index_value, 0);
    api.rotate(L, 1, 1);
    int found = api.pcallk(L, 2, 1, 0, 0, NULL) == LUA_OK && api.type(L, -1) != LUA_TNIL;
    api.settop(L, 0);
    api.pushboolean(L, found);
    return 1;
}

/* Message handler for every call the host makes: the message with a traceback. */
static int message_handler(lua_State *L)
{
    const char *msg = NULL;
    if (api.type(L, 1) == LUA_TSTRING) {
        msg = api.tolstring(L, 1, NULL);
    } else {
        msg = api.tolstringmeta(L, 1, NULL);
    }
    api.traceback(L, L, msg, 1);
    return 1;
}

/* ---- protected operations ---- */

enum {
    OP_PUSHSTRING = 1,  /* -> string */
    OP_NEWOBJECT = 2,   /* -> host object box (cached) */
    OP_NEWVALUE = 3,    /* -> value box */
    OP_CREATETABLE = 4, /* slot = array size, tag = record size -> table */
    OP_RAWSET = 5,      /* t, k, v -> */
    OP_SETMETATABLE = 6,/* t, mt -> */
    OP_REF = 7,         /* t, v -> ref */
    OP_NEWTHREAD = 8,  /* -> thread */
    OP_GETPATH = 9,    /* str = dotted path from the globals -> value or nil */
    OP_CLOSURE = 10,    /* slot = kind, tag = upvalue count; upvalues -> function */
    OP_LOAD = 11,       /* str = code, data = chunk name -> function */
    OP_SETPATH = 12,    /* v; str = dotted path from the globals, made of tables as needed -> */
    OP_TRACEBACK = 13,  /* msg; slot = the thread that failed -> message with its traceback */
    OP_COPYTABLE = 14,  /* dst, src -> ; every pair of src stored raw into dst */
    OP_MEMBER_CACHE = 15, /* members; slot = type slot, tag = 1 for __newindex -> closures table (for __index) */
};

enum { CLOSURE_TRAMPOLINE = 1, CLOSURE_OBJECT_INDEX, CLOSURE_OBJECT_NEWINDEX, CLOSURE_STATIC_INDEX, CLOSURE_STATIC_NEWINDEX, CLOSURE_VALUE_INDEX, CLOSURE_HAS };

static lua_CFunction closure_function(int kind)
{
    switch (kind) {
    case CLOSURE_TRAMPOLINE: return trampoline;
    case CLOSURE_OBJECT_INDEX: return member_index;
    case CLOSURE_OBJECT_NEWINDEX: return object_newindex;
    case CLOSURE_STATIC_INDEX: return static_index;
    case CLOSURE_STATIC_NEWINDEX: return static_newindex;
    case CLOSURE_VALUE_INDEX: return member_index;
    case CLOSURE_HAS: return vestra_has;
    default: return NULL;
    }
}

/* Walks a dotted path from the globals; leaves the value (or nil) on top. */
static void get_path(lua_State *L, const char *path, size_t len, int create)
{
    api.rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
    size_t start = 0;
    while (start <= len) {
        size_t end = start;
        while (end < len && path[end] != '.') {
            end++;
        }
        if (api.type(L, -1) != LUA_TTABLE && api.type(L, -1) != LUA_TUSERDATA) {
            api.settop(L, -2);
            api.pushnil(L);
            return;
        }
        api.pushlstring(L, path + start, end - start);
        if (!create) {
            api.gettable(L, -2);
        } else if (api.type(L, -2) != LUA_TTABLE || api.rawget(L, -2) == LUA_TNIL) {
            /* Publishing writes raw: a guard on the globals must not stop registration. */
            api.settop(L, -2);
            api.createtable(L, 0, 0);
            api.pushlstring(L, path + start, end - start);
            api.pushvalue(L, -2);
            api.rawset(L, -4);
        }
        api.rotate(L, -2, 1);
        api.settop(L, -2);
        if (end >= len) {
            return;
        }
        start = end + 1;
    }
}

static int protected_op(lua_State *L)
{
    const struct vestra_record *record = (const struct vestra_record *)api.touserdata(L, -1);
    int op = (int)api.tointegerx(L, -2, NULL);
    api.settop(L, -3);
    int n = api.gettop(L);
    struct vestra_record r;
    /* Copy the operands before anything allocates. */
    memcpy(&r, record, offsetof(struct vestra_record, data));
    switch (op) {
    case OP_PUSHSTRING:
        api.pushlstring(L, r.str, r.len);
        return 1;
    case OP_NEWOBJECT:
        push_new_object(L, r.ref1, r.ref2, r.slot);
        return 1;
    case OP_NEWVALUE:
        push_new_value(L, r.ref1, r.tag, record->data, r.len);
        return 1;
    case OP_CREATETABLE:
        api.createtable(L, (int)r.slot, (int)r.tag);
        return 1;
    case OP_RAWSET:
        api.rawset(L, 1);
        return 0;
    case OP_SETMETATABLE:
        api.setmetatable(L, 1);
        return 0;
    case OP_REF:
        api.pushinteger(L, api.ref(L, 1));
        return 1;
    case OP_NEWTHREAD:
        api.newthread(L);
        return 1;
    case OP_GETPATH:
        get_path(L, r.str, r.len, 0);
        return 1;
    case OP_CLOSURE:
        if (r.slot == CLOSURE_TRAMPOLINE && n == 1) {
            intptr_t id = (intptr_t)api.touserdata(L, 1);
            if (id >= 0 && id < POOL_SIZE) {
                api.settop(L, 0);
                api.pushcclosure(L, pooled[id], 0);
                return 1;
            }
        }
        if ((r.slot == CLOSURE_OBJECT_INDEX || r.slot == CLOSURE_VALUE_INDEX || r.slot == CLOSURE_OBJECT_NEWINDEX)
            && r.tag > 0 && r.tag <= TYPE_POOL) {
            /* A type with a slot of its own (tag = slot + 1): its functions know it. */
            api.pushcclosure(L, (r.slot == CLOSURE_OBJECT_NEWINDEX ? typed_newindex : typed_index)[r.tag - 1], n);
            return 1;
        }
        api.pushcclosure(L, closure_function((int)r.slot), n);
        return 1;
    case OP_LOAD: {
        char name[VESTRA_MAX_VALUE + 1];
        size_t nlen = 0;
        while (nlen < VESTRA_MAX_VALUE && record->data[nlen] != 0) {
            nlen++;
        }
        memcpy(name, record->data, nlen);
        name[nlen] = 0;
        if (api.loadbufferx(L, r.str, r.len, name, "t") != LUA_OK) {
            return api.error(L);
        }
        return 1;
    }
    case OP_SETPATH: {
        /* stack: v. Find the parent table of the last name, then set it. */
        size_t last = r.len;
        while (last > 0 && r.str[last - 1] != '.') {
            last--;
        }
        if (last == 0) {
            api.rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        } else {
            get_path(L, r.str, last - 1, 1);
        }
        api.pushlstring(L, r.str + last, r.len - last);
        api.pushvalue(L, 1);
        api.rawset(L, -3);
        return 0;
    }
    case OP_TRACEBACK: {
        const char *msg = api.type(L, 1) == LUA_TSTRING ? api.tolstring(L, 1, NULL) : api.tolstringmeta(L, 1, NULL);
        api.traceback(L, (lua_State *)(intptr_t)r.slot, msg, 0);
        return 1;
    }
    case OP_COPYTABLE:
        api.pushnil(L);
        while (api.next(L, 2)) {
            api.pushvalue(L, -2);
            api.rotate(L, -2, 1);
            api.rawset(L, 1);
        }
        return 0;
    case OP_MEMBER_CACHE:
        if (r.slot < 0 || r.slot >= TYPE_POOL) {
            api.pushlstring(L, "no such type slot", 17);
            return api.error(L);
        }
        return build_member_cache(L, (int)r.slot, r.tag == 1);
    default:
        api.pushlstring(L, "unknown protected operation", 27);
        return api.error(L);
    }
}

/* Runs one operation under lua_pcall. Operands: the top nargs stack values and the calling thread's
   record. Returns the Lua status; on failure the error value is on top. */
int vestra_protected(lua_State *L, struct vestra_record *record, int op, int nargs, int nresults)
{
    if (!api.checkstack(L, 5)) {
        return 4; /* LUA_ERRMEM: nothing was pushed */
    }
    api.pushcclosure(L, protected_op, 0);
    api.rotate(L, -(nargs + 1), 1);
    api.pushinteger(L, op);
    api.pushlightuserdata(L, record);
    return api.pcallk(L, nargs + 2, nresults, 0, 0, NULL);
}

/* Prepares a host-to-Lua call: the message handler, then the function from the registry.
   Returns the handler's stack index, or 0 when the stack cannot grow. */
int vestra_begin_call(lua_State *L, int ref, int extra)
{
    if (!api.checkstack(L, extra + 4)) {
        return 0;
    }
    api.pushcclosure(L, message_handler, 0);
    int h = api.gettop(L);
    api.rawgeti(L, LUA_REGISTRYINDEX, ref);
    return h;
}

void vestra_push_message_handler(lua_State *L)
{
    api.pushcclosure(L, message_handler, 0);
}

/* Pushes the cached box of a host object; returns 0 (and pushes nothing) when it is not cached. */
int vestra_push_cached(lua_State *L, int cache_ref, int64_t slot)
{
    api.rawgeti(L, LUA_REGISTRYINDEX, cache_ref);
    if (api.rawgeti(L, -1, slot) == LUA_TUSERDATA) {
        api.rotate(L, -2, 1);
        api.settop(L, -2);
        return 1;
    }
    api.settop(L, -3);
    return 0;
}

/* The slot of a host object box at idx; -1 for anything else. */
int64_t vestra_to_object(lua_State *L, int idx)
{
    /* NULL for anything but userdata; light userdata have no length. */
    struct object_box *box = (struct object_box *)api.touserdata(L, idx);
    if (box == NULL || api.rawlen(L, idx) != sizeof(struct object_box)) {
        return -1;
    }
    return box->magic == VESTRA_OBJECT_MAGIC ? box->slot : -1;
}

/* The payload of a value box of this tag at idx; NULL for anything else. */
void *vestra_to_value(lua_State *L, int idx, uint64_t tag)
{
    if (api.type(L, idx) != LUA_TUSERDATA || api.rawlen(L, idx) < sizeof(struct value_head)) {
        return NULL;
    }
    struct value_head *head = (struct value_head *)api.touserdata(L, idx);
    return head->magic == VESTRA_VALUE_MAGIC && head->tag == tag ? (void *)(head + 1) : NULL;
}

/* The tag of a value box at idx; 0 for anything else. */
uint64_t vestra_value_tag(lua_State *L, int idx)
{
    if (api.type(L, idx) != LUA_TUSERDATA || api.rawlen(L, idx) < sizeof(struct value_head)) {
        return 0;
    }
    struct value_head *head = (struct value_head *)api.touserdata(L, idx);
    return head->magic == VESTRA_VALUE_MAGIC ? head->tag : 0;
}

/* ---- warnings (errors in finalisers arrive here) ---- */

/* A warning is sent in pieces; each state gathers its own, in a userdata the registry keeps, so
   two states warning from two threads never mix their texts. */
struct warn_state {
    intptr_t owner; /* the managed side's handle of the server that hears it */
    size_t length;
    char buffer[1024];
};

static void warn_function(void *ud, const char *msg, int tocont)
{
    struct warn_state *w = (struct warn_state *)ud;
    size_t n = strlen(msg);
    if (w->length == 0 && !tocont && n > 0 && msg[0] == '@') {
        return; /* control message */
    }
    if (n > sizeof(w->buffer) - 1 - w->length) {
        n = sizeof(w->buffer) - 1 - w->length;
    }
    memcpy(w->buffer + w->length, msg, n);
    w->length += n;
    if (!tocont) {
        w->buffer[w->length] = 0;
        size_t len = w->length;
        w->length = 0;
        if (warn_sink) {
            warn_sink(w->owner, w->buffer, (int)len);
        }
    }
}

static int install_warnings(lua_State *L)
{
    intptr_t owner = (intptr_t)api.touserdata(L, 1);
    struct warn_state *w = (struct warn_state *)api.newuserdatauv(L, sizeof(struct warn_state), 0);
    w->owner = owner;
    w->length = 0;
    api.rawsetp(L, LUA_REGISTRYINDEX, (const void *)&warn_function);
    api.setwarnf(L, warn_function, w);
    return 0;
}

/* Sends the state's warnings to the server named by owner. Returns the Lua status. */
int vestra_install_warnings(lua_State *L, intptr_t owner)
{
    if (!api.checkstack(L, 3)) {
        return 4;
    }
    api.pushcclosure(L, install_warnings, 0);
    api.pushlightuserdata(L, (void *)owner);
    return api.pcallk(L, 1, 0, 0, 0, NULL);
}
