"""Reads a desktop run's screenshot as the scripts look at it: width, height and the RGB bytes, rows from the top."""
import subprocess


def load(path):
    raw = subprocess.run(["convert", path, "ppm:-"], capture_output=True, check=True).stdout
    parts, pos = [], 0
    while len(parts) < 4:
        while raw[pos:pos + 1].isspace():
            pos += 1
        if raw[pos:pos + 1] == b"#":
            pos = raw.index(b"\n", pos)
            continue
        end = pos
        while not raw[end:end + 1].isspace():
            end += 1
        parts.append(raw[pos:end])
        pos = end
    w, h = int(parts[1]), int(parts[2])
    return w, h, raw[pos + 1:pos + 1 + w * h * 3]


def reader(path):
    """Width, height and a function of (x, y) giving that pixel's (r, g, b), rows from the top. A picture of the X
    display as xwd writes it (.xwd, 24 or 32 bits a pixel) is read as it is, without decoding it first; anything else
    goes through load."""
    if not path.endswith(".xwd"):
        w, h, raw = load(path)
        return w, h, lambda x, y: (raw[(y * w + x) * 3], raw[(y * w + x) * 3 + 1], raw[(y * w + x) * 3 + 2])
    with open(path, "rb") as f:
        data = f.read()
    order = "big" if int.from_bytes(data[28:32], "big") else "little"  # the header's own fields are big-endian
    field = lambda i: int.from_bytes(data[i * 4:i * 4 + 4], "big")
    header, w, h, bits, line, red, ncolors = field(0), field(4), field(5), field(11), field(12), field(14), field(19)
    start, step = header + ncolors * 12, bits // 8
    # Where red, green and blue sit in a pixel's bytes.
    shift = {0xFF0000: 2, 0xFF: 0}.get(red, 2)
    r_at, b_at = (shift, 2 - shift) if order == "little" else (step - 1 - shift, step - 1 - (2 - shift))
    g_at = 1 if order == "little" else step - 2

    def at(x, y):
        i = start + y * line + x * step
        return data[i + r_at], data[i + g_at], data[i + b_at]

    return w, h, at
