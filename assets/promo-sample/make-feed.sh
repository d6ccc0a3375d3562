#!/usr/bin/env bash
# Regenerates the sample promotion feed: per app an icon, a promotion picture and a short video, all
# drawn here with ImageMagick and ffmpeg from nothing but colours and the game's own fonts.
set -euo pipefail
cd "$(dirname "$0")"
fonts=../fonts
title_font="$fonts/BebasNeue-Regular.otf"
body_font="$fonts/Cabin-Bold.otf"

# slug | title | tagline | dark colour | light colour | initials
apps=(
  "dust-runner|Dust Runner|Rally across the salt flats|7A3B12|F2A33A|DR"
  "harbor-crane|Harbor Crane Pro|Stack the containers before the tide|123A5C|49A6E0|HC"
  "snowline-plow|Snowline Plow|Keep the mountain pass open|2E3F52|D8E8F5|SP"
  "tractor-valley|Tractor Valley|Bring the harvest home|254A1E|8CCB4E|TV"
  "night-bus|Night Bus Route|Every stop, on time, all night|2B1B4A|B07CF0|NB"
)

for entry in "${apps[@]}"; do
  IFS='|' read -r slug title tagline dark light initials <<<"$entry"
  mkdir -p "apps/$slug"

  convert -size 512x512 "gradient:#$light-#$dark" -alpha set \
    \( -size 512x512 xc:black -fill white -draw "roundrectangle 0,0 511,511 96,96" -alpha off \) -compose CopyOpacity -composite \
    -compose over -font "$title_font" -pointsize 264 -fill white -gravity center -annotate +0+12 "$initials" \
    -depth 8 -strip "apps/$slug/icon.png"

  convert -size 960x540 "gradient:#$light-#$dark" \
    -fill "#00000055" -draw "rectangle 0,380 960,540" \
    -font "$title_font" -pointsize 120 -fill white -gravity north -annotate +0+120 "$title" \
    -font "$body_font" -pointsize 40 -fill white -gravity north -annotate +0+270 "$tagline" \
    -font "$body_font" -pointsize 30 -fill "#FFFFFFCC" -gravity south -annotate +0+50 "Free on Google Play" \
    -strip -quality 85 "apps/$slug/promo.jpg"

  ffmpeg -hide_banner -loglevel error -y \
    -f lavfi -i "gradients=s=480x270:c0=0x$dark:c1=0x$light:x0=0:y0=0:x1=480:y1=270:speed=0.03:duration=4:rate=24" \
    -vf "drawbox=x='mod(t*160,640)-160':y=170:w=150:h=44:color=white@0.85:t=fill,\
drawtext=fontfile=$title_font:text='$title':fontsize=56:fontcolor=white:x=(w-tw)/2:y=52:shadowcolor=black@0.5:shadowx=2:shadowy=2,\
drawtext=fontfile=$body_font:text='$tagline':fontsize=20:fontcolor=white:x=(w-tw)/2:y=122" \
    -c:v libx264 -preset slow -crf 30 -pix_fmt yuv420p -movflags +faststart -an "apps/$slug/video.mp4"
done
