-- The sample game's asset bundles, loaded through the host: the manifest first, then "title" with its
-- dependencies "art" and "core"; then a card in the top left shows the emblem texture from "art" and
-- the texts from "title" and "core".
--
-- The host asks for bundles through the global AssetBundleMakeRequest. They lie in the packed resource
-- file res/bundles.pak, described by res/bundles.index.lua (both made by the build from game/bundles):
-- most names are answered with the file and the bundle's offset in it, "core" with its bytes read here.

if LuaHelper == nil or LuaHelper.LoadABManifestAsync == nil then
    print("bundle_demo: no bundle manager in this host; nothing to show")
    return
end

local game_folder = Nox2D.GameFolder
local found, index = pcall(dofile, game_folder .. "/res/bundles.index.lua")
if not found then
    print("bundle_demo: no bundle index (" .. tostring(index) .. "); nothing to show")
    return
end

local pack_path = game_folder .. "/res/" .. index.file
local ANSWER_WITH_BYTES = { core = true }

local function read_bundle(entry)
    local file = io.open(pack_path, "rb")
    if file == nil then
        return nil
    end
    file:seek("set", entry.offset)
    local bytes = file:read(entry.length)
    file:close()
    if bytes == nil or #bytes ~= entry.length then
        return nil
    end
    return bytes
end

function AssetBundleMakeRequest(root, names)
    for name in names:gmatch("([^:]+):") do
        local entry = index.bundles[name]
        if entry == nil then
            print("bundle_demo: " .. root .. " needs an unknown bundle " .. name)
            LuaHelper.LoadAssetBundleFromFileResult(false, name, nil, nil)
        elseif ANSWER_WITH_BYTES[name] then
            local bytes = read_bundle(entry)
            LuaHelper.LoadAssetBundleFromMemoryResult(bytes ~= nil, name, bytes)
        else
            LuaHelper.LoadAssetBundleFromFileResult(true, name, pack_path, tostring(entry.offset))
        end
    end
end

function AssetBundleDPDLoadNotify(root, name, state)
    print("bundle_demo: " .. root .. ": " .. name .. (state == 2 and " loaded" or " failed"))
end

-- The card keeps to the top-left corner, above the notice bar (main.lua's design size leaves it room).
local card = Nox2D.Rect { anchor = "topleft", x = 24, y = 24, w = 360, h = 128, z = 5, color = { 0.12, 0.14, 0.22, 0.94 } }
local caption = Nox2D.Text {
    parent = card, x = 128, y = 28, w = 220, h = 32, z = 1,
    text = "正在加载资源包…", size = 20, color = { 1, 0.85, 0.42, 1 },
}
local greeting = Nox2D.Text {
    parent = card, x = 128, y = 72, w = 220, h = 28, z = 1,
    text = "", size = 18, color = { 0.78, 0.82, 0.95, 1 },
}

local function trimmed(text)
    return (text:gsub("%s+$", ""))
end

local function failed(what)
    return function()
        caption:SetText("资源包加载失败")
        print("bundle_demo: " .. what .. " failed to load")
    end
end

-- The emblem loads in the background; the update below shows it once the request is done. The asset
-- is kept here: the texture it owns lives as long as the asset is referenced.
local emblem_request, emblem

LuaHelper.LoadABManifestAsync("manifest", function()
    LuaHelper.LoadAssetBundleAsync("title", function(title)
        caption:SetText(trimmed(title:LoadAsset("caption").Text))
        -- The set of "title" is open now, so these are answered at once, without another fetch.
        LuaHelper.LoadAssetBundleAsync("art", function(art)
            emblem_request = LuaHelper.LoadAssetAsync(art, "emblem")
        end, failed("art"), false)
        LuaHelper.LoadAssetBundleAsync("core", function(core)
            greeting:SetText(trimmed(core:LoadAsset("strings").Text))
        end, failed("core"), false)
    end, failed("title"), true)
end, failed("the manifest"))

Nox2D.OnUpdate(function()
    if emblem_request == nil or not emblem_request.IsDone then
        return
    end
    emblem = emblem_request.Asset
    emblem_request = nil
    if emblem == nil then
        failed("the emblem")()
        return
    end
    local texture = emblem.Texture
    Nox2D.Image { parent = card, texture = { texture.NativeHandle, texture.Width, texture.Height }, x = 16, y = 16, w = 96, h = 96, z = 1 }
    print("bundle_demo: showing the emblem (" .. texture.Width .. "x" .. texture.Height .. ") from bundle art")
    print("bundle_demo: title depends on " .. LuaHelper.GetABDependenciesString("title"))
end)
