local helper = {}

function helper.add(a, b)
    local sum = a + b
    return sum
end

return helper
