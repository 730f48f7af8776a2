-- Runs once in every new game state, before any game code. It builds the table "Nox2D" that the game's
-- scripts use, routes print to the engine log and points require at the game folder.
--
-- The engine's native functions never raise a Lua error themselves (an error is a longjmp, and it must
-- not cross the engine's managed frames): each returns true and its results, or false and a message.
-- This file turns a false into error(message) at the game's own line.
--
-- Receives: the native functions, the game folder, the --set arguments (a table of strings).
-- Returns what the engine keeps: the message handler for its protected calls, the list of update
-- functions, the click dispatcher, and the reload pair (capture, restore) that carries the game's
-- state from one game state to the next.

local native, game_folder, args = ...

local error, type, tostring, select, setmetatable, getmetatable, pairs = error, type, tostring, select, setmetatable, getmetatable, pairs
local math_type, math_tointeger = math.type, math.tointeger
local concat = table.concat

-- Raises a native failure (ok false) as error(message, level) would from the caller of try.
local function try(level, ok, message)
    if not ok then
        error(message, level + 1)
    end
end

local function handler(message)
    if type(message) ~= "string" then
        message = tostring(message)
    end
    -- Looked up at each error, so a debugger that wraps it sees the error with its stack standing.
    return debug.traceback(message, 2)
end

print = function(...)
    local n = select("#", ...)
    local parts = {}
    for i = 1, n do
        parts[i] = tostring((select(i, ...)))
    end
    try(2, native.log(concat(parts, "\t")))
end

package.path = game_folder .. "/?.lua;" .. game_folder .. "/?/init.lua"

local Nox2D = {}
Nox2D.Args = args

-- The game's folder, a full path: where main.lua and the game's files are.
Nox2D.GameFolder = game_folder

-- Update functions, in the order they were registered; the engine calls each with the frame's delta.
-- A function added while the list runs is first called in the next frame.
local updates = {}

function Nox2D.OnUpdate(fn)
    if type(fn) ~= "function" then
        error("Nox2D.OnUpdate: expected a function, got " .. type(fn), 2)
    end
    updates[#updates + 1] = fn
end

-- Escape closes the window unless the game takes it: fn is then called at each press instead.
function Nox2D.OnEscape(fn)
    if type(fn) ~= "function" then
        error("Nox2D.OnEscape: expected a function, got " .. type(fn), 2)
    end
    try(2, native.claim_escape())
    updates[#updates + 1] = function()
        local ok, pressed = native.escape_pressed()
        if ok and pressed then
            fn()
        end
    end
end

function Nox2D.Quit(code)
    if code == nil then
        code = 0
    end
    if math_type(code) ~= "integer" or code < -2147483648 or code > 2147483647 then
        error("Nox2D.Quit: the exit code must be a 32-bit integer, got " .. tostring(code), 2)
    end
    try(2, native.quit(code))
end

-- The game screen's size in pixels: width, height.
function Nox2D.ScreenSize()
    local ok, width, height = native.screen_size()
    if not ok then
        error(width, 2)
    end
    return width, height
end

-- The 2D interface ----------------------------------------------------------------------------------

-- Lays the interface out for a design resolution: it is scaled so that width x height fits the screen
-- whole, and anchors share out whatever room is left. Nox2D.SetReferenceResolution(0, 0) turns it off.
function Nox2D.SetReferenceResolution(width, height)
    if type(width) ~= "number" or type(height) ~= "number" then
        error("Nox2D.SetReferenceResolution: width and height must be numbers", 2)
    end
    try(2, native.ui_reference(width, height))
end

-- The screen in interface units (width, height) and the scale from units to pixels.
function Nox2D.UiSize()
    local ok, width, height, scale = native.ui_space()
    if not ok then
        error(width, 2)
    end
    return width, height, scale
end

local KIND_RECT, KIND_TEXT, KIND_IMAGE, KIND_BUTTON, KIND_MODEL_VIEW = 1, 2, 3, 4, 5
local ALIGN = { left = 0, center = 1, right = 2 }

local nodes = {}
local Node = {}
Node.__index = Node

-- Every helper below takes `level` as error() would count it from the helper's caller, adds one for
-- its own frame when it raises, and passes level + 1 on. The public methods pass 2 (their caller), the
-- constructors one more, so a wrong value is reported at the game's own line either way.

local function live_id(node, level)
    local id = node._id
    if id == nil then
        error("this node was destroyed", level + 1)
    end
    return id
end

local function number(value, what, level)
    if type(value) ~= "number" then
        error(what .. " must be a number, got " .. type(value), level + 1)
    end
    return value
end

local function color(value, what, level)
    if type(value) == "table" then
        local r, g, b, a = value[1] or value.r, value[2] or value.g, value[3] or value.b, value[4] or value.a or 1
        if type(r) == "number" and type(g) == "number" and type(b) == "number" and type(a) == "number" then
            return r, g, b, a
        end
    end
    error(what .. " must be a table {r, g, b[, a]} of numbers from 0 to 1, got " .. type(value), level + 1)
end

local function set_position(node, x, y, level)
    local id = live_id(node, level + 1)
    try(level + 1, native.ui_pos(id, number(x, "x", level + 1), number(y, "y", level + 1)))
end

-- anchor: {x, y} (a point of the parent: 0, 0 top left, 1, 1 bottom right) or {minX, minY, maxX, maxY}
-- (the node stretches between the two on an axis where they differ), or one of the names below.
local ANCHORS = {
    topleft = { 0, 0 }, top = { 0.5, 0 }, topright = { 1, 0 },
    left = { 0, 0.5 }, center = { 0.5, 0.5 }, right = { 1, 0.5 },
    bottomleft = { 0, 1 }, bottom = { 0.5, 1 }, bottomright = { 1, 1 },
    stretch = { 0, 0, 1, 1 },
}

local function set_anchor(node, value, level)
    local id = live_id(node, level + 1)
    if type(value) == "string" then
        local named = ANCHORS[value]
        if named == nil then
            error("unknown anchor \"" .. value .. "\" (topleft, top, topright, left, center, right, bottomleft, bottom, bottomright, stretch)", level + 1)
        end
        value = named
    end
    if type(value) ~= "table" then
        error("anchor must be a table {x, y} or {minX, minY, maxX, maxY}, or a name, got " .. type(value), level + 1)
    end
    local x0, y0 = number(value[1], "anchor x", level + 1), number(value[2], "anchor y", level + 1)
    local x1, y1 = value[3] or x0, value[4] or y0
    try(level + 1, native.ui_anchor(id, x0, y0, number(x1, "anchor maxX", level + 1), number(y1, "anchor maxY", level + 1)))
end

local function set_pivot(node, value, level)
    local id = live_id(node, level + 1)
    if type(value) ~= "table" then
        error("pivot must be a table {x, y} (0, 0 the node's top left, 1, 1 its bottom right), got " .. type(value), level + 1)
    end
    try(level + 1, native.ui_pivot(id, number(value[1], "pivot x", level + 1), number(value[2], "pivot y", level + 1)))
end

local function set_size(node, w, h, level)
    local id = live_id(node, level + 1)
    try(level + 1, native.ui_size(id, number(w, "w", level + 1), number(h, "h", level + 1)))
end

local function set_text(node, text, level)
    local id = live_id(node, level + 1)
    if type(text) == "number" then
        text = tostring(text)
    elseif type(text) ~= "string" then
        error("text must be a string, got " .. type(text), level + 1)
    end
    node._text = text
    try(level + 1, native.ui_text(id, text))
end

local function set_color(node, value, level)
    local id = live_id(node, level + 1)
    try(level + 1, native.ui_color(id, color(value, "color", level + 1)))
end

local function set_text_color(node, value, level)
    local id = live_id(node, level + 1)
    try(level + 1, native.ui_text_color(id, color(value, "textColor", level + 1)))
end

local function set_font_size(node, size, level)
    local id = live_id(node, level + 1)
    try(level + 1, native.ui_font(id, number(size, "size", level + 1)))
end

local function set_align(node, align, level)
    local id = live_id(node, level + 1)
    local value = ALIGN[align]
    if value == nil then
        error("align must be \"left\", \"center\" or \"right\", got " .. tostring(align), level + 1)
    end
    try(level + 1, native.ui_align(id, value))
end

local function set_visible(node, visible, level)
    local id = live_id(node, level + 1)
    node._visible = not not visible
    try(level + 1, native.ui_visible(id, node._visible))
end

local function set_z(node, z, level)
    local id = live_id(node, level + 1)
    if math_type(z) ~= "integer" then
        error("z must be an integer, got " .. tostring(z), level + 1)
    end
    node._z = z
    try(level + 1, native.ui_z(id, z))
end

local function set_image(node, path, level)
    local id = live_id(node, level + 1)
    if type(path) ~= "string" then
        error("path must be a string, got " .. type(path), level + 1)
    end
    local ok, width, height = native.ui_image(id, path)
    if not ok then
        error(width, level + 1)
    end
    return width, height
end

-- texture: { handle, width, height } (or the fields handle, width, height), integers: a texture the
-- host made, known by its native handle (the host's Texture2D.NativeHandle). The host keeps it alive.
local function set_texture(node, texture, level)
    local id = live_id(node, level + 1)
    if type(texture) ~= "table" then
        error("texture must be a table {handle, width, height}, got " .. type(texture), level + 1)
    end
    local handle, width, height = texture[1] or texture.handle, texture[2] or texture.width, texture[3] or texture.height
    if math_type(handle) ~= "integer" or math_type(width) ~= "integer" or math_type(height) ~= "integer" then
        error("texture must be a table {handle, width, height} of integers", level + 1)
    end
    try(level + 1, native.ui_texture(id, handle, width, height))
end

local function set_on_click(node, fn, level)
    live_id(node, level + 1)
    if fn ~= nil and type(fn) ~= "function" then
        error("onClick must be a function, got " .. type(fn), level + 1)
    end
    node._onClick = fn
end

-- Model views ---------------------------------------------------------------------------------------
-- A model view is a small 3D stage that the host renders into a texture (Nox2D.ModelView); a
-- ModelViewImage node shows that texture in the interface once the host has made it.

local ModelView = {}
ModelView.__index = ModelView

local function live_view(view, level)
    local id = view._mv
    if id == nil then
        error("this model view was freed", level + 1)
    end
    return id
end

local function int32(value, what, level)
    local i = type(value) == "number" and math_tointeger(value) or nil
    if i == nil or i < -2147483648 or i > 2147483647 then
        error(what .. " must be a 32-bit integer, got " .. tostring(value), level + 1)
    end
    return i
end

local function vec3(value, what, level)
    if type(value) == "table" then
        local x, y, z = value[1] or value.x, value[2] or value.y, value[3] or value.z
        if type(x) == "number" and type(y) == "number" and type(z) == "number" then
            return x, y, z
        end
    end
    error(what .. " must be a table {x, y, z} of numbers, got " .. type(value), level + 1)
end

-- Asks the host for a model view named name (nil allowed). It starts inactive, with no size.
function Nox2D.ModelView(name)
    if name ~= nil and type(name) ~= "string" then
        error("Nox2D.ModelView: the name must be a string or nil, got " .. type(name), 2)
    end
    local ok, id = native.mv_new(name)
    if not ok then
        error(id, 2)
    end
    return setmetatable({ _mv = id, _name = name }, ModelView)
end

-- The texture's size in pixels; a new size brings a new texture with the host's next frame.
function ModelView:SetSize(width, height)
    local id = live_view(self, 2)
    try(2, native.mv_size(id, int32(width, "width", 2), int32(height, "height", 2)))
    return self
end

-- The camera orbits focal ({x, y, z}) at distance, turned by rotation ({x, y, z}, degrees, applied
-- about z, then x, then y); fov is the vertical field of view in degrees; display defaults to 3.
function ModelView:SetCameraProperties(focal, distance, rotation, fov, display)
    local id = live_view(self, 2)
    local fx, fy, fz = vec3(focal, "focalPoint", 2)
    local rx, ry, rz = vec3(rotation, "rotation", 2)
    if display == nil then
        display = 3
    end
    try(2, native.mv_camera(id, fx, fy, fz, number(distance, "focalDistance", 2), rx, ry, rz,
        number(fov, "fov", 2), int32(display, "targetDisplay", 2)))
    return self
end

function ModelView:SetOutLine(on)
    local id = live_view(self, 2)
    try(2, native.mv_outline(id, not not on))
    return self
end

-- The multisample count of the next texture the host makes (1, 2, 4 or 8).
function ModelView:SetAntiAliasing(samples)
    local id = live_view(self, 2)
    try(2, native.mv_aa(id, int32(samples, "samples", 2)))
    return self
end

function ModelView:SetActive(on)
    local id = live_view(self, 2)
    try(2, native.mv_active(id, not not on))
    return self
end

function ModelView:GetActive()
    local ok, active = native.mv_get_active(live_view(self, 2))
    if not ok then
        error(active, 2)
    end
    return active
end

-- The texture's native handle, 0 while the host has made none.
function ModelView:GetTexture()
    local ok, handle = native.mv_texture(live_view(self, 2))
    if not ok then
        error(handle, 2)
    end
    return handle
end

function ModelView:GetName() return self._name end
function ModelView:IsFreed() return self._mv == nil end

-- Ends the view on the host; its methods raise errors afterwards and nodes showing it draw nothing.
function ModelView:Free()
    local id = self._mv
    if id == nil then
        return
    end
    self._mv = nil
    try(2, native.mv_free(id))
end

local function set_model_view(node, view, level)
    local id = live_id(node, level + 1)
    local view_id = 0
    if view ~= nil then
        if getmetatable(view) ~= ModelView then
            error("view must be a model view", level + 1)
        end
        view_id = live_view(view, level + 1)
    end
    node._view = view
    try(level + 1, native.ui_model_view(id, view_id))
end

function Node:SetPosition(x, y) set_position(self, x, y, 2); return self end
function Node:SetSize(w, h) set_size(self, w, h, 2); return self end
function Node:SetAnchor(value) set_anchor(self, value, 2); return self end
function Node:SetPivot(value) set_pivot(self, value, 2); return self end
function Node:SetText(text) set_text(self, text, 2); return self end
function Node:SetColor(value) set_color(self, value, 2); return self end
function Node:SetTextColor(value) set_text_color(self, value, 2); return self end
function Node:SetFontSize(size) set_font_size(self, size, 2); return self end
function Node:SetAlign(align) set_align(self, align, 2); return self end
function Node:SetVisible(visible) set_visible(self, visible, 2); return self end
function Node:SetZ(z) set_z(self, z, 2); return self end
function Node:SetOnClick(fn) set_on_click(self, fn, 2); return self end
function Node:SetModelView(view) set_model_view(self, view, 2); return self end
function Node:GetModelView() return self._view end

-- Shows a texture of the host: {handle, width, height} (see set_texture).
function Node:SetTexture(texture) set_texture(self, texture, 2); return self end

-- Shows the image file at path (relative to the game folder); returns its width and height in pixels.
function Node:SetImage(path)
    local width, height = set_image(self, path, 2)
    return width, height
end

function Node:GetText() return self._text end
function Node:IsVisible() return self._visible end
function Node:GetZ() return self._z end
function Node:IsDestroyed() return self._id == nil end

-- Removes the node and everything under it; its methods raise errors afterwards.
function Node:Destroy()
    local id = self._id
    if id == nil then
        return
    end
    local function forget(node)
        for child in pairs(node._children) do
            forget(child)
        end
        nodes[node._id] = nil
        node._id = nil
    end
    forget(self)
    if self._parent then
        self._parent._children[self] = nil
    end
    try(2, native.ui_destroy(id))
end

local function apply(node, props, level)
    local l = level + 1
    set_position(node, props.x or 0, props.y or 0, l)
    set_size(node, props.w or 0, props.h or 0, l)
    if props.anchor ~= nil then
        set_anchor(node, props.anchor, l)
        -- A named anchor brings the matching pivot, so "center" centres the node on the point.
        if props.pivot == nil and type(props.anchor) == "string" and props.anchor ~= "stretch" then
            local a = ANCHORS[props.anchor]
            set_pivot(node, { a[1], a[2] }, l)
        end
    end
    if props.pivot ~= nil then set_pivot(node, props.pivot, l) end
    if props.z ~= nil then set_z(node, props.z, l) end
    if props.visible ~= nil then set_visible(node, props.visible, l) end
    if props.color ~= nil then set_color(node, props.color, l) end
    if props.textColor ~= nil then set_text_color(node, props.textColor, l) end
    if props.size ~= nil then set_font_size(node, props.size, l) end
    if props.align ~= nil then set_align(node, props.align, l) end
    if props.text ~= nil then set_text(node, props.text, l) end
    if props.path ~= nil then set_image(node, props.path, l) end
    if props.texture ~= nil then set_texture(node, props.texture, l) end
    if props.onClick ~= nil then set_on_click(node, props.onClick, l) end
    if props.view ~= nil then set_model_view(node, props.view, l) end
end

local function make(kind, props, level)
    if props == nil then
        props = {}
    elseif type(props) ~= "table" then
        error("expected a table of properties, got " .. type(props), level + 1)
    end
    local parent = props.parent
    local parent_id = 0
    if parent ~= nil then
        if getmetatable(parent) ~= Node then
            error("parent must be a node", level + 1)
        end
        parent_id = live_id(parent, level + 1)
    end
    local ok, id = native.ui_new(kind, parent_id)
    if not ok then
        error(id, level + 1)
    end
    local node = setmetatable({ _id = id, _parent = parent, _children = {}, _visible = true, _z = 0, _text = "" }, Node)
    nodes[id] = node
    if parent then
        parent._children[node] = true
    end
    -- A property that fails takes the half-made node away again; the message already points at the
    -- game's line (pcall adds one frame between make and apply).
    local applied, message = pcall(apply, node, props, level + 2)
    if not applied then
        node:Destroy()
        error(message, 0)
    end
    return node
end

-- Constructors take one table: x, y, w, h (interface units, relative to the parent's anchor point;
-- pixels unless a reference resolution is set), anchor and pivot (see set_anchor), parent, z (an integer;
-- higher draws on top of its siblings), visible, color ({r, g, b[, a]} from 0 to 1), and by kind:
-- text, size, align ("left", "center", "right"), textColor, path (an image file in the game folder;
-- w and h default to the image's own size), texture (a host texture {handle, width, height}, instead
-- of a path), onClick (a function called with the button), view (the Nox2D.ModelView a
-- ModelViewImage shows).
function Nox2D.Rect(props) local node = make(KIND_RECT, props, 2); return node end
function Nox2D.Text(props) local node = make(KIND_TEXT, props, 2); return node end
function Nox2D.Image(props) local node = make(KIND_IMAGE, props, 2); return node end
function Nox2D.Button(props) local node = make(KIND_BUTTON, props, 2); return node end
function Nox2D.ModelViewImage(props) local node = make(KIND_MODEL_VIEW, props, 2); return node end

local function dispatch_click(id)
    local node = nodes[id]
    if node and node._onClick then
        node._onClick(node)
    end
end

-- Live reload: the game names what it keeps; the value crosses as Lua source, so only plain data
-- (nil, booleans, numbers, strings and tables of them, without cycles) goes across.
local reload_hook

function Nox2D.OnReload(fn)
    if fn ~= nil and type(fn) ~= "function" then
        error("Nox2D.OnReload: expected a function or nil, got " .. type(fn), 2)
    end
    reload_hook = fn
end

-- What the game's OnReload function returned before this game state was made; nil on a first start.
Nox2D.ReloadState = nil

local function encode(value, out, open)
    local kind = type(value)
    if kind == "nil" or kind == "boolean" then
        out[#out + 1] = tostring(value)
    elseif kind == "number" then
        if math_type(value) == "integer" then
            out[#out + 1] = string.format("%d", value)
        elseif value ~= value then
            out[#out + 1] = "(0/0)"
        elseif value == math.huge then
            out[#out + 1] = "math.huge"
        elseif value == -math.huge then
            out[#out + 1] = "-math.huge"
        else
            out[#out + 1] = string.format("%.17g", value)
        end
    elseif kind == "string" then
        out[#out + 1] = string.format("%q", value)
    elseif kind == "table" then
        if open[value] then
            error("the table refers to itself; only plain data without cycles crosses a reload", 0)
        end
        open[value] = true
        out[#out + 1] = "{"
        for k, v in pairs(value) do
            out[#out + 1] = "["
            encode(k, out, open)
            out[#out + 1] = "]="
            encode(v, out, open)
            out[#out + 1] = ","
        end
        out[#out + 1] = "}"
        open[value] = nil
    else
        error("a " .. kind .. " cannot cross a reload; keep plain data (numbers, strings, booleans, tables)", 0)
    end
end

-- In the old state: calls the hook and gives its value as source text (nil when there is no hook).
local function capture_reload_state()
    if reload_hook == nil then
        return nil
    end
    local out = {}
    encode(reload_hook(), out, {})
    return concat(out)
end

-- In the new state, before main.lua: makes the carried value Nox2D.ReloadState.
local function restore_reload_state(source)
    local chunk = assert(load("return " .. source, "=reload state", "t", { math = { huge = math.huge } }))
    Nox2D.ReloadState = chunk()
end

_G.Nox2D = Nox2D

return handler, updates, dispatch_click, capture_reload_state, restore_reload_state
