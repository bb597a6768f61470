/*
 * The C side of the script bridge: the one C function behind every bound C# function, and the
 * one-call delivery of a byte payload into a Lua function.
 *
 * Why C: a Lua error must never unwind through a managed frame (LuaJIT cannot do that and aborts),
 * so the managed entry only reports a failure and this frame raises it after the managed one has
 * returned. Doing it here also spares a Lua wrapper per bound function and several P/Invokes per call.
 *
 * No LuaJIT headers: the few lua_* functions used here are declared below and resolve against the
 * LuaJIT library the process has already opened with RTLD_GLOBAL.
 */
#include <stddef.h>
#include <stdint.h>

typedef struct lua_State lua_State;

#define LUA_REGISTRYINDEX (-10000)
#define LUA_GLOBALSINDEX (-10002)
#define lua_upvalueindex(i) (LUA_GLOBALSINDEX - (i))
#define LUA_TNUMBER 3

extern void *lua_touserdata(lua_State *L, int idx);
extern int lua_type(lua_State *L, int idx);
extern double lua_tonumber(lua_State *L, int idx);
extern void lua_pushboolean(lua_State *L, int b);
extern int lua_isstring(lua_State *L, int idx);
extern void lua_insert(lua_State *L, int idx);
extern void lua_concat(lua_State *L, int n);
extern void lua_pushvalue(lua_State *L, int idx);
extern void lua_settop(lua_State *L, int idx);
extern void lua_rawgeti(lua_State *L, int idx, int n);
extern void lua_pushnumber(lua_State *L, double n);
extern void lua_rawget(lua_State *L, int idx);
extern void lua_rawset(lua_State *L, int idx);
extern void lua_createtable(lua_State *L, int narr, int nrec);
extern int lua_setmetatable(lua_State *L, int idx);
extern void lua_pushlstring(lua_State *L, const char *s, size_t len);
extern int lua_pcall(lua_State *L, int nargs, int nresults, int errfunc);
extern int lua_error(lua_State *L);
extern void luaL_where(lua_State *L, int level);
typedef void *(*lua_Alloc)(void *ud, void *ptr, size_t osize, size_t nsize);

/* The state's memory-limit record, laid out as the managed side's AllocContext. fw_limited_alloc is the
 * state's allocator for its whole life and counts every allocation; growth past the limit is refused only
 * while Lua code runs (lua_running), never while C# runs, where a failure would unwind through its frame. */
struct fw_alloc {
    lua_Alloc original;
    void *original_ud;
    int64_t used;
    int64_t limit;
    int32_t lua_running;
};

/* What a bound function returns when its values cross here (struct fw_bound's result): nothing, a number,
 * a boolean, a struct built here as a table of its fields, values the managed side pushed itself, or a
 * struct's fields as that many numbers (a variable's getter, whose Lua side builds the table). */
enum { FW_RESULT_NONE = 0, FW_RESULT_NUMBER = 1, FW_RESULT_BOOLEAN = 2, FW_RESULT_STRUCT = 3, FW_RESULT_PUSHED = 4,
       FW_RESULT_FIELDS = 5 };

#define FW_MAX_NUMBERS 4
#define FW_MAX_FIELDS 16
#define FW_MAX_VALUES (1 + FW_MAX_NUMBERS + FW_MAX_FIELDS)
#define LUA_TTABLE 5
#define LUA_TUSERDATA 7

/* A bound object's userdata, laid out as the managed ObjectBox: a magic number, then its slot. */
#define FW_OBJECT_MAGIC 0x4645524E574B4F42ULL
struct fw_object {
    uint64_t magic;
    int64_t slot;
};

/* What a bound function's closure points at (its first upvalue), laid out as the managed BoundRecord: the
 * entry's number, its state's record, and the shape of its values when they can be read and pushed here
 * instead of through the managed API (numbers = -1 when they cannot): an object the member is called on
 * (self, argument 1, handed over as its slot), up to FW_MAX_NUMBERS numbers, and a struct as the last
 * argument (arg_fields of its fields); the result's kind, and result_fields for a struct result. A struct's
 * field names and metatable are in a shape table ([1..n] the names, [0] the metatable) among the closure's
 * upvalues: the argument's first, then the result's. */
struct fw_bound {
    intptr_t id;
    struct fw_alloc *alloc;
    int32_t numbers;
    int32_t result;
    int32_t self;
    int32_t arg_fields;
    int32_t result_fields;
    int32_t reserved;
};

/* The managed entry: runs bound function `id`; returns its result count, or -1 with the error value
 * as the only value on the stack. */
typedef int (*fw_managed_fn)(lua_State *L, intptr_t id);

/* The managed entry for a function whose values cross here: its arguments already read (self's slot,
 * the numbers, a struct's fields), its result's values (if any) written to *result for this side to push.
 * Same return values as fw_managed_fn. */
typedef int (*fw_numbers_fn)(lua_State *L, intptr_t id, const double *args, double *result);

static fw_managed_fn fw_managed;
static fw_numbers_fn fw_numbers;

/* Set once at start-up, before any closure over fw_enter exists. */
void fw_set_entry(fw_managed_fn entry, fw_numbers_fn numbers)
{
    fw_managed = entry;
    fw_numbers = numbers;
}

/* What the ABI check at start-up reads: a library built from other sources is not used. */
int fw_version(void) { return 7; }

/* Refuses growth past the limit while Lua runs; the caller (LuaJIT) then raises "not enough memory" in
 * the script. */
void *fw_limited_alloc(void *ud, void *ptr, size_t osize, size_t nsize)
{
    struct fw_alloc *ctx = (struct fw_alloc *)ud;
    int64_t grow = (int64_t)nsize - (int64_t)osize;
    void *result;
    if (grow > 0 && ctx->lua_running && ctx->used + grow > ctx->limit)
        return NULL;
    result = ctx->original(ctx->original_ud, ptr, osize, nsize);
    if (result != NULL || nsize == 0)
        ctx->used += grow;
    return result;
}

/* Reads the arguments of a function whose values cross here; 0 when one of them is not what the shape
 * says (not a bound object, not a number, not a table), which the managed path then reads (and reports)
 * itself. lua_tonumber gives 0 for a non-number and converts a numeric string, as the managed reader does,
 * so only a 0 needs its type checked. A struct's fields are raw reads, as the managed reader's are. */
static inline __attribute__((always_inline)) int read_values(lua_State *L, const struct fw_bound *b, double *args, int shapes)
{
    int i, k = 0, at = 1;
    if (b->self) {
        const struct fw_object *o;
        if (lua_type(L, 1) != LUA_TUSERDATA)
            return 0;
        o = (const struct fw_object *)lua_touserdata(L, 1);
        if (o->magic != FW_OBJECT_MAGIC)
            return 0;
        args[k++] = (double)o->slot;
        at = 2;
    }
    for (i = 0; i < b->numbers; i++, at++) {
        double d = lua_tonumber(L, at);
        if (d == 0 && lua_type(L, at) != LUA_TNUMBER)
            return 0;
        args[k++] = d;
    }
    if (b->arg_fields > 0) {
        if (lua_type(L, at) != LUA_TTABLE)
            return 0;
        for (i = 1; i <= b->arg_fields; i++) {
            lua_rawgeti(L, lua_upvalueindex(shapes), i);
            lua_rawget(L, at);
            args[k++] = lua_tonumber(L, -1);
            lua_settop(L, -2);
        }
    }
    return 1;
}

/* A struct result as a new table of its fields with its type's metatable. */
static inline __attribute__((always_inline)) void push_struct(lua_State *L, const struct fw_bound *b, const double *values, int shape)
{
    int i;
    lua_createtable(L, 0, b->result_fields);
    for (i = 1; i <= b->result_fields; i++) {
        lua_rawgeti(L, lua_upvalueindex(shape), i);
        lua_pushnumber(L, values[i - 1]);
        lua_rawset(L, -3);
    }
    lua_rawgeti(L, lua_upvalueindex(shape), 0);
    lua_setmetatable(L, -2);
}

/* The managed call, with the limit out of force while C# runs, and back in force before anything is
 * raised. A function whose values cross here takes them as values and gives its result back to be pushed
 * here. `shapes` is the upvalue of the argument's shape table; the result's follows it. */
static inline __attribute__((always_inline)) int call_managed(lua_State *L, const struct fw_bound *b, int shapes)
{
    struct fw_alloc *ctx = b->alloc;
    int32_t was = ctx->lua_running;
    double args[FW_MAX_VALUES], result[FW_MAX_FIELDS];
    int n;
    ctx->lua_running = 0;
    result[0] = 0;
    if (b->numbers >= 0 && read_values(L, b, args, shapes)) {
        n = fw_numbers(L, b->id, args, result);
        if (n == 1) {
            switch (b->result) {
            case FW_RESULT_BOOLEAN: lua_pushboolean(L, result[0] != 0); break;
            case FW_RESULT_NUMBER: lua_pushnumber(L, result[0]); break;
            case FW_RESULT_STRUCT: push_struct(L, b, result, shapes + (b->arg_fields > 0)); break;
            case FW_RESULT_FIELDS:
                for (n = 0; n < b->result_fields; n++)
                    lua_pushnumber(L, result[n]);
                break;
            default: break; /* pushed by the managed side */
            }
        }
    } else {
        n = fw_managed(L, b->id);
    }
    ctx->lua_running = was;
    return n;
}

/* Every bound function. A string (or number) error gets the calling script's position in front, as
 * error(message, 2) in a Lua wrapper would give; any other error value is raised untouched. */
int fw_enter(lua_State *L)
{
    const struct fw_bound *b = (const struct fw_bound *)lua_touserdata(L, lua_upvalueindex(1));
    int n = call_managed(L, b, 2);
    if (n >= 0)
        return n;
    if (lua_isstring(L, -1)) {
        luaL_where(L, 1);
        lua_insert(L, -2);
        lua_concat(L, 2);
    }
    return lua_error(L);
}

/* Variables and finalisers, which the class metatables call and check themselves: a failure comes
 * back as (marker, error), the marker being upvalue 2. */
int fw_enter_marked(lua_State *L)
{
    const struct fw_bound *b = (const struct fw_bound *)lua_touserdata(L, lua_upvalueindex(1));
    int n = call_managed(L, b, 3);
    if (n >= 0)
        return n;
    lua_pushvalue(L, lua_upvalueindex(2));
    lua_insert(L, -2);
    return 2;
}

/* handler(kind, id, payload) under the traceback handler, in one call from C#. On success the stack
 * is as before; on failure the handler and the error value are left on top for the caller to read
 * and pop. Returns the lua_pcall status.
 * The limit applies to the handler's run only, as for every other call into Lua: a failed push would
 * be outside the protected call. */
int fw_deliver(lua_State *L, int handler_ref, int fn_ref, double kind, double id, const char *p, size_t n,
               struct fw_alloc *ctx)
{
    int status;
    int32_t was = ctx->lua_running;
    lua_rawgeti(L, LUA_REGISTRYINDEX, handler_ref);
    lua_rawgeti(L, LUA_REGISTRYINDEX, fn_ref);
    lua_pushnumber(L, kind);
    lua_pushnumber(L, id);
    lua_pushlstring(L, p, n);
    ctx->lua_running = ctx->limit != INT64_MAX;
    status = lua_pcall(L, 3, 0, -5);
    ctx->lua_running = was;
    if (status == 0)
        lua_settop(L, -2);
    return status;
}
