-- Opens a bundle of the packed resource file for a scene of its own: answers the host's bundle
-- requests by file and byte offset (as bundle_demo.lua does for the title screen), loads the manifest,
-- then the bundle. `who` names the scene in its log lines.
local packed_bundles = {}

local game_folder = Nox2D.GameFolder
local found, index = pcall(dofile, game_folder .. "/res/bundles.index.lua")

-- True when this build packed its bundles and the host can open them.
packed_bundles.available = found and LuaHelper.LoadABManifestAsync ~= nil

local function answer_requests()
    function AssetBundleMakeRequest(root, names)
        for name in names:gmatch("([^:]+):") do
            local entry = index.bundles[name]
            if entry == nil then
                LuaHelper.LoadAssetBundleFromFileResult(false, name, nil, nil)
            else
                LuaHelper.LoadAssetBundleFromFileResult(true, name, "res/" .. index.file, tostring(entry.offset))
            end
        end
    end
end

-- Calls on_open(bundle) once the bundle `name` is open; failures are logged under `who`.
function packed_bundles.open(who, name, on_open)
    answer_requests()
    LuaHelper.LoadABManifestAsync("manifest", function()
        LuaHelper.LoadAssetBundleAsync(name, on_open,
            function() print(who .. ": the " .. name .. " bundle failed to load") end, false)
    end, function() print(who .. ": the manifest failed to load") end)
end

return packed_bundles
