-- The start-up scene's login background is a full-screen picture that the host draws over the 3D
-- scene once the logo has gone; a scene of the game's own that shows 3D takes its place.
local login_backdrop = {}

function login_backdrop.hide()
    local background = SceneObject.FindByPath("SceneNode/LoginBg")
    if background ~= nil then
        background:SetActive(false)
    end
end

return login_backdrop
