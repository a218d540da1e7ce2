namespace Quarn.Engine.Lua;

/// <summary>
/// The Lua chunks the bridge runs on its own state, kept together so their contracts can be read in one
/// place. Each is compiled as text under its chunk name; each returns what its line says.
/// </summary>
internal static class LuaPrelude
{
    /// <summary>Returns function(e): e as text with a traceback from the failing frame (the handler of every protected call).</summary>
    public const string ErrorHandler = """
        local traceback, tostring = debug.traceback, tostring
        return function(e)
          if type(e) ~= "string" then e = tostring(e) end
          return traceback(e, 2)
        end
        """;

    public const string ErrorHandlerName = "=errorhandler";

    /// <summary>Called with (marker, error), returns wrap(f): a function that calls f and raises error(msg, 2) at the caller when f answers (marker, msg).</summary>
    public const string RaiseWrapper = """
        local marker, error = ...
        local function check(first, ...)
          if first == marker then error((...), 3) end
          return first, ...
        end
        return function(f)
          return function(...) return check(f(...)) end
        end
        """;

    public const string RaiseWrapperName = "=raisewrapper";

    /// <summary>
    /// Run once, no results: modules come only from the global __quarn_searcher (then removed); load, loadfile
    /// and dofile refuse binary chunks and otherwise behave as the language defines, an env passed on only when given.
    /// </summary>
    /// <remarks>
    /// The stock functions tell "no env" from "env nil" by the argument count, so the wrappers pass the env on only
    /// when the caller gave one: an explicit nil would leave every global of the chunk on a nil _ENV.
    /// A mode is kept as given minus "b", so a text-only request still refuses what the stock one refuses.
    /// </remarks>
    public const string Setup = """
        package.path = ""
        package.cpath = ""
        package.searchers = { package.searchers[1], __quarn_searcher }
        __quarn_searcher = nil
        local _load, _loadfile, error, select, type, gsub = load, loadfile, error, select, type, string.gsub
        local function textmode(mode)
          if mode == nil then return "t" end
          if type(mode) ~= "string" then return mode end
          return (gsub(mode, "b", ""))
        end
        load = function(chunk, name, mode, ...)
          if select("#", ...) > 0 then return _load(chunk, name, textmode(mode), (...)) end
          return _load(chunk, name, textmode(mode))
        end
        loadfile = function(name, mode, ...)
          if select("#", ...) > 0 then return _loadfile(name, textmode(mode), (...)) end
          return _loadfile(name, textmode(mode))
        end
        dofile = function(name)
          local f, e = _loadfile(name, "t")
          if not f then error(e, 0) end
          return f()
        end
        """;

    public const string SetupName = "=setup";

    /// <summary>Returns factory(methods, getters) giving an instance __index: a method by name, else the getter's value, else nil.</summary>
    public const string IndexFactory = """
        return function(methods, getters)
          return function(self, k)
            local m = methods[k]
            if m ~= nil then return m end
            local g = getters[k]
            if g ~= nil then return g(self) end
            return nil
          end
        end
        """;

    public const string IndexFactoryName = "=indexfactory";

    /// <summary>Returns factory(setters, cname, unknown) giving an instance __newindex: the setter by name, else unknown(cname, k).</summary>
    public const string NewIndexFactory = """
        return function(setters, cname, unknown)
          return function(self, k, v)
            local f = setters[k]
            if f ~= nil then f(self, v) return end
            unknown(cname, k)
          end
        end
        """;

    public const string NewIndexFactoryName = "=newindexfactory";

    /// <summary>Called with the static getters, returns a class table's __index: the getter's value by name, else nil.</summary>
    public const string StaticIndexer = "local g = ... return function(_, k) local f = g[k] if f then return f() end return nil end";

    public const string StaticIndexerName = "=staticindex";

    /// <summary>Called with the static setters, returns a class table's __newindex: the setter by name, else a raw set on the class table.</summary>
    public const string StaticNewIndexer = "local st = ... return function(t, k, v) local f = st[k] if f then f(v) else rawset(t, k, v) end end";

    public const string StaticNewIndexerName = "=staticnewindex";

    /// <summary>Called with the constructor, returns a class table's __call: the constructor without the class table in front.</summary>
    public const string ConstructorShim = "local new = ... return function(_, ...) return new(...) end";

    public const string ConstructorShimName = "=ctorcall";
}
